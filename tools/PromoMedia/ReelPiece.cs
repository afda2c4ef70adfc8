using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace PromoMedia;

/// <summary>
/// A piece of the reel's candy on the outline's outer side: the needle reaches it at a share of its
/// lap, it lightens, and it drops through the stand onto the table.
/// </summary>
internal sealed class ReelPiece(SceneObject piece, Material material, PromoTitle title, float lapShare, Vector3 tumbleAxis)
{
    public SceneObject Object { get; } = piece;

    public Material Material { get; } = material;

    /// <summary>Where on the needle's lap (0 to 1) this piece lies.</summary>
    public float LapShare { get; } = lapShare;

    public Vector3 Rest { get; } = piece.Placement.LocalPosition;

    public Vector3 TumbleAxis { get; } = tumbleAxis;

    public Colour Candy { get; } = title.Candy;

    public Colour Loosened { get; } = title.Loosened;
}
