using System.Numerics;

namespace ReplayScripts;

/// <summary>A piece's place on the disc (world x and z) and where its top shows on the screen.</summary>
public readonly record struct PiecePoint(Vector2 Disc, Vector2 Screen);
