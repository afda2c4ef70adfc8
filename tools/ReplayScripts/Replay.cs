namespace ReplayScripts;

/// <summary>An input script and the number of frames a run needs to play it through to the judged end.</summary>
public sealed record Replay(string Text, long Frames);
