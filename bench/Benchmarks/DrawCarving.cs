using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Benchmarks;

/// <summary>
/// What a carving frame does to the draw benchmark's disc: the needle runs round a circle on it, the
/// piece under its tip darkens every frame as the tip wears it, and every sixteenth frame that piece
/// breaks out, flies up and falls for a second, then is gone. With no pieces only the needle moves.
/// </summary>
internal sealed class DrawCarving
{
    public const int LapFrames = 660;
    public const int BreakEvery = 16;
    private const float PathRadius = 2f;
    private const int FallFrames = 60;

    private readonly MeshView needle;
    private readonly List<MeshView> path;
    private readonly List<(MeshView Piece, Vector3 Velocity, int Frames)> falling = new();
    private int frame;

    public DrawCarving(List<MeshView> pieces, MeshView needle)
    {
        this.needle = needle;
        // the pieces the tip passes over, in the order it meets them
        path = pieces
            .Where(p => MathF.Abs(new Vector2(p.Placement.Position.X, p.Placement.Position.Z).Length() - PathRadius) < 0.06f)
            .OrderBy(p => MathF.Atan2(p.Placement.Position.Z, p.Placement.Position.X))
            .ToList();
    }

    /// <summary>Pieces broken out so far.</summary>
    public int Broken { get; private set; }

    public void Step()
    {
        var t = frame % LapFrames / (float)LapFrames;
        var angle = -MathF.PI + t * 2f * MathF.PI;
        needle.Placement.Position = new Vector3(PathRadius * MathF.Cos(angle), 0.3f, PathRadius * MathF.Sin(angle));
        if (path.Count > 0)
        {
            var piece = path[(int)(t * path.Count) % path.Count];
            if (piece.Visible && !falling.Exists(f => f.Piece == piece))
            {
                var c = piece.Material.Colour;
                const float d = 0.8f / 60f;
                piece.Material.Colour = new Colour(c.r - d, c.g - d, c.b - d, 1f);
                if (frame % BreakEvery == BreakEvery - 1)
                {
                    falling.Add((piece, new Vector3(0.6f, 2.3f, 0.4f), 0));
                    Broken++;
                }
            }
        }
        for (var i = falling.Count - 1; i >= 0; i--)
        {
            var (piece, v, frames) = falling[i];
            if (frames >= FallFrames)
            {
                piece.Visible = false;
                falling.RemoveAt(i);
                continue;
            }
            const float dt = 1f / 60f;
            piece.Placement.Position += v * dt;
            piece.Placement.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.08f);
            falling[i] = (piece, v - new Vector3(0, 9.81f * dt, 0), frames + 1);
        }
        frame++;
    }
}
