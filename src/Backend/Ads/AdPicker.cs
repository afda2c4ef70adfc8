using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Backend.Ads;

/// <summary>
/// Chooses the game to promote: the games that fit a request take turns, so a player sees them all. Each set of
/// fitting games keeps its own turn, so players who are offered different sets do not throw each other off.
/// </summary>
public sealed class AdPicker(Catalogue catalogue)
{
    private readonly ConcurrentDictionary<string, StrongBox<long>> turns = new(StringComparer.Ordinal);

    public PromotedGame? Pick(string askingBundleId, string language)
    {
        var fitting = catalogue.Games.Where(g => g.Fits(askingBundleId, language)).ToList();
        if (fitting.Count == 0)
        {
            return null;
        }
        var turn = turns.GetOrAdd(string.Join('\n', fitting.Select(g => g.Id)), _ => new StrongBox<long>(-1));
        var next = Interlocked.Increment(ref turn.Value);
        return fitting[(int)(next % fitting.Count)];
    }
}
