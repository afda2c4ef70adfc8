namespace HostileWorld;

/// <summary>One line of the program's per-frame timing log: the frame, the interval between its picture and the one before, when it was presented (from the process's start) and its scene.</summary>
internal sealed record FrameRow(long Frame, double IntervalMs, double SinceStartMs, int Scene);
