namespace Backend.Tests.Support;

/// <summary>Tests that read process-wide state (the metrics) run after the others, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}
