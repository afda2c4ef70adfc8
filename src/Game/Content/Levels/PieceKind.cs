namespace Game.Content.Levels;

/// <summary>Which of the controller's lists a piece of the disc goes to.</summary>
public enum PieceKind
{
    /// <summary>On the stamped outline: the pieces to break out.</summary>
    Target,

    /// <summary>Inside the stamp: breaking one costs dearly.</summary>
    Middle,

    /// <summary>The ring just outside the outline: a careful carver's spill.</summary>
    Outer,

    /// <summary>The rest of the disc: carvable, but in none of the controller's lists.</summary>
    Loose,
}
