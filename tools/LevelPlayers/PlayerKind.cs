namespace LevelPlayers;

/// <summary>The kinds of player the levels are measured with.</summary>
public enum PlayerKind
{
    /// <summary>100 to 150 px/s, ±2 px, one continuous drag round and round the outline.</summary>
    Careful,

    /// <summary>4 to 8 strokes a lap with lifts between, 80 to 300 px/s and changing, ±4 px.</summary>
    Human,

    /// <summary>350 px/s, ±8 px, one continuous drag.</summary>
    Sloppy,

    /// <summary>One straight drag across the inside at 150 px/s, then Done.</summary>
    DragAcross,

    /// <summary>Five minutes of strokes anywhere over the disc, then Done.</summary>
    Scribble,
}
