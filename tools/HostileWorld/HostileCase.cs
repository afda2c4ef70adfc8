namespace HostileWorld;

/// <summary>
/// One measurement: how the outside world misbehaves (the server's answers, the stand-ins' settings,
/// files put in the data folder, extra options), how many frames the game runs, and what to report
/// beyond the figures every run gives.
/// </summary>
internal sealed record HostileCase(string Name, string Issue, int Frames)
{
    public Action<Outside, string>? Answers { get; init; }

    /// <summary>The stand-ins' settings; by default no consent card waits for a tap.</summary>
    public string[] PlatformSets { get; init; } = ["mediation.consent=doesNotApply"];

    /// <summary>Prepares the data folder (first argument) in the run's folder (second).</summary>
    public Action<string, string>? Prepare { get; init; }

    public Func<string, string[]>? ExtraArguments { get; init; }

    /// <summary>Point the game at a port nothing listens on.</summary>
    public bool NoServer { get; init; }

    /// <summary>What else the run showed: given the result, the server's paths and the run's data folder.</summary>
    public Func<RunResult, IReadOnlyList<string>, string, string>? Note { get; init; }
}
