namespace Game.Content.Levels;

/// <summary>
/// The stars of a won level, as the meter's marks show them: one for beating the win score, two
/// for carving on to the middle mark, three for freeing the shape. A scar in the inside (a piece
/// worn deep by a slip) costs one of the second and third; a freed shape with no inside piece
/// touched at all is perfect.
/// </summary>
public static class StarRating
{
    /// <summary>The score of the second star: half the way from the win score to the whole line.</summary>
    public static float TwoStarScore(float winScore, float lineScore) => winScore + MathF.Max(0.5f, (lineScore - winScore) / 2f);

    public static int Of(bool won, float score, float winScore, float lineScore, bool freed, bool scarred)
    {
        if (!won) return 0;
        var stars = freed ? 3 : score >= TwoStarScore(winScore, lineScore) ? 2 : 1;
        return scarred && stars > 1 ? stars - 1 : stars;
    }

    /// <summary>The stars of the level as it was judged.</summary>
    public static int Of(SugarManager manager, LevelPayoff payoff) =>
        Of(manager.score > manager.winScore, manager.score, manager.winScore, payoff.linePieces.Count, payoff.Freed, payoff.InsideScarred);

    public static bool Perfect(SugarManager manager, LevelPayoff payoff) => Of(manager, payoff) == 3 && !payoff.InsideTouched;
}
