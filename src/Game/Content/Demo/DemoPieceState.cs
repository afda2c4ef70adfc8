namespace Game.Content.Demo;

/// <summary>Where a demo piece is in its round trip: in its slot, flying, lying still, or sliding back.</summary>
public enum DemoPieceState
{
    Home,
    Loose,
    Resting,
    Returning,
}
