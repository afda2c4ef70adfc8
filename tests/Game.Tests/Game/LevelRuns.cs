using System.Collections.Concurrent;
using Game.Content.Levels;
using LevelPlayers;

namespace Game.Tests.Game;

/// <summary>
/// The tuning tool's plays of the levels, each (level, player, seed) played once per test process
/// however many rules look at it. The first rule that asks for a kind of player plays that player's
/// runs of every level it covers a few at a time, since the test classes themselves run one by one.
/// </summary>
internal static class LevelRuns
{
    private const int AtOnce = 3;

    private static readonly ConcurrentDictionary<(int Level, PlayerKind Kind, int Seed), Lazy<LevelResult>> Played = new();

    /// <summary>One play, made the first time it is asked for.</summary>
    public static LevelResult Of(int level, PlayerKind kind, int seed) =>
        Played.GetOrAdd((level, kind, seed), key => new Lazy<LevelResult>(() => LevelRun.Play(key.Level, key.Kind, key.Seed))).Value;

    /// <summary>
    /// The plays of <paramref name="level"/> with each seed, after playing those of every level of
    /// <paramref name="levels"/> (all of them when not given) that are not made yet.
    /// </summary>
    public static IReadOnlyList<LevelResult> Of(int level, PlayerKind kind, IReadOnlyList<int> seeds, IEnumerable<int>? levels = null)
    {
        var work = (levels ?? Enumerable.Range(0, LevelCatalog.Designs.Count)).SelectMany(l => seeds.Select(s => (Level: l, Seed: s)));
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = AtOnce }, w => Of(w.Level, kind, w.Seed));
        return seeds.Select(s => Of(level, kind, s)).ToList();
    }
}
