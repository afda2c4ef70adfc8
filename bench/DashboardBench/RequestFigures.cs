namespace DashboardBench;

/// <summary>One request's times in milliseconds, alone and with the readers at once, and its last answer.</summary>
internal sealed record RequestFigures(string Label, double AloneP50, double AloneP99, double ReadersP50, double ReadersP99, long Bytes, int Failures, string Body);
