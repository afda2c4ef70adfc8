using System.Collections.Concurrent;
using Engine.Core;
using Engine.UI;
using Game.Content.Levels;

namespace Game.Content.Ui;

/// <summary>
/// The gallery: every shape of the game's levels as a tile, bright with its best stars once it has
/// been carved out, dim before; opened from the settings card, read from the player record.
/// </summary>
public sealed class GalleryPanel : Component
{
    public SceneObject? card;
    public List<UiImage> shapes = new();

    /// <summary>Each tile's three stars.</summary>
    public List<List<UiImage>> stars = new();

    public bool IsOpen => card is { Active: true };

    public void Open()
    {
        if (card is null) return;
        card.Active = true;
        Refresh();
    }

    public void Close()
    {
        if (card is not null) card.Active = false;
    }

    /// <summary>Tiles lit by the record's best stars.</summary>
    public void Refresh()
    {
        var data = DataManager.Instance is { playerData: not null } d ? d : null;
        for (var i = 0; i < shapes.Count; i++)
        {
            var best = data?.GetBestStars(i) ?? 0;
            shapes[i].colour = best > 0 ? CandyPalette.Caramel : CandyPalette.Lip.WithAlpha(0.3f);
            if (i >= stars.Count) continue;
            for (var k = 0; k < stars[i].Count; k++) stars[i][k].colour = k < best ? CandyPalette.Caramel : CandyPalette.Lip.WithAlpha(0.25f);
        }
    }

    // painted once per shape and size: the painting is the costliest part of building the game scene,
    // and it is done beside the loop before the scene comes in (GameScene.Prepare)
    private static readonly ConcurrentDictionary<(SugarShape Shape, int Size), Lazy<Engine.Rendering.Sprite>> Painted = new();

    /// <summary>A shape's silhouette, filled white, for a tile (tinted there); every call for the same shape and size gives the same sprite.</summary>
    public static Engine.Rendering.Sprite Silhouette(SugarShape shape, int size = 96) =>
        Painted.GetOrAdd((shape, size), static key => new Lazy<Engine.Rendering.Sprite>(() => Paint(key.Shape, key.Size))).Value;

    private static Engine.Rendering.Sprite Paint(SugarShape shape, int size)
    {
        var half = size / 2f;
        var scale = half / 1.12f;
        var texture = Engine.Rendering.PixelTexture.Paint(size, size, p =>
        {
            // the texture counts rows from the bottom, as the shape counts y away from the player
            var d = shape.SignedDistance(new System.Numerics.Vector2((p.X - half) / scale, (p.Y - half) / scale)) * scale;
            return Colour.White.WithAlpha(Math.Clamp(0.5f - d, 0f, 1f));
        });
        texture.Name = "shape " + shape.Name;
        return new Engine.Rendering.Sprite(texture, new System.Numerics.Vector2(half), shape.Name);
    }
}
