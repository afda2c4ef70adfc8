using System.Numerics;

namespace CursorArt;

/// <summary>One cursor picture: its file name, its hot spot (pixels from the bottom-left) and how it is painted.</summary>
public sealed record Artwork(string Name, Vector2 Pivot, Action<Picture> Paint);
