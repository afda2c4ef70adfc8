using System.Numerics;

namespace Game.Content.Levels;

/// <summary>
/// One piece of a disc layout: where its centre lies in the disc's plane, its outline around that
/// centre (convex, counter-clockwise), and its kind. <see cref="Whole"/> pieces are full cells of the
/// grid and share one shape; the others were cut by the disc's rim.
/// </summary>
public sealed record DiscPiece(Vector2 Centre, Vector2[] Outline, PieceKind Kind, bool Whole);
