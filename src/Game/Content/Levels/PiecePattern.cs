namespace Game.Content.Levels;

/// <summary>How a disc is cut: a honeycomb suits curves, a square grid keeps straight edges straight.</summary>
public enum PiecePattern
{
    Honeycomb,
    Grid,
}
