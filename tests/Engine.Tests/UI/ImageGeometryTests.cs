/*
 * Checks the quads that UiImage and UiRawImage build for sliced, filled, aspect-preserving and
 * plain pictures. Positions are in the node's own space, measured from its pivot, and texture
 * coordinates have v = 0 at the top row, so the lower edge of a picture has the larger v. The
 * helpers create an image on the fixture's canvas, a sprite with optional borders, and a fresh
 * quad list for each build.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class ImageGeometryTests
{
    private static UiImage Image(UiFixture ui, Vector2 size, Sprite? sprite)
    {
        // The zero pivot puts the lower-left corner of the rectangle at (0, 0), so expected
        // positions can be read as distances from that corner.
        var obj = UiFixture.Node(ui.Canvas, "image", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, size);
        return obj.Add(new UiImage { sprite = sprite });
    }

    private static Sprite Sprite(int width, int height, Vector4 border = default) =>
        new(new PixelTexture(width, height), Vector2.Zero) { Border = border };

    private static List<UiQuad> Quads(UiImage image)
    {
        var quads = new List<UiQuad>();
        image.BuildQuads(quads);
        return quads;
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        using var ui = new UiFixture();
        // borders: left 10, bottom 20, right 30, top 40 of a 100 x 100 sprite
        var image = Image(ui, new Vector2(300, 200), Sprite(100, 100, new Vector4(10, 20, 30, 40)));
        image.type = UiImageType.Sliced;

        var quads = Quads(image);

        // The quads run row by row from the lower left: index 0 is the lower-left corner, 4 the
        // middle and 8 the upper-right corner.
        Assert.Equal(9, quads.Count);
        var corner = quads[0];
        Assert.Equal((Vector2.Zero, new Vector2(10, 20)), (corner.Min, corner.Max));
        // The bottom border covers 20 of 100 texture rows, so v goes from 1 up to 0.8.
        Assert.Equal((new Vector2(0, 1), new Vector2(0.1f, 0.8f)), (corner.UvAtMin, corner.UvAtMax));
        var middle = quads[4];
        // The borders keep their size, and the middle takes what is left: 300 - 30 = 270 across
        // and 200 - 40 = 160 up.
        Assert.Equal((new Vector2(10, 20), new Vector2(270, 160)), (middle.Min, middle.Max));
        Assert.Equal((new Vector2(0.1f, 0.8f), new Vector2(0.7f, 0.4f)), (middle.UvAtMin, middle.UvAtMax));
        var topRight = quads[8];
        Assert.Equal((new Vector2(270, 160), new Vector2(300, 200)), (topRight.Min, topRight.Max));

        // too narrow for both side borders: they shrink alike and the middle column goes
        image.Node!.Width = 20;
        quads = Quads(image);
        // The side borders need 10 + 30 = 40 but have 20, so they are halved to 5 and 15. Two
        // columns of three rows remain.
        Assert.Equal(6, quads.Count);
        Assert.Equal(5, quads[0].Max.X, 4);
    }

    /// <summary>
    /// The fill cuts the picture instead of squeezing it: 0.25 of 200 is 50 wide and ends at u =
    /// 0.25. An amount above 1 counts as 1, and zero gives no quad at all.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 50f, 0.25f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1.5f, 200f, 1f)]
    public void A_filled_image_shows_its_fill_amount_from_the_left(float fill, float width, float u)
    {
        using var ui = new UiFixture();
        var image = Image(ui, new Vector2(200, 40), null);
        image.type = UiImageType.Filled;
        image.fillAmount = fill;

        var quads = Quads(image);

        if (width == 0)
        {
            Assert.Empty(quads);
            return;
        }
        var q = Assert.Single(quads);
        Assert.Equal(width, q.Max.X - q.Min.X, 4);
        Assert.Equal(u, q.UvAtMax.X, 4);
    }

    [Fact]
    public void Preserve_aspect_shrinks_the_picture_towards_the_pivot()
    {
        using var ui = new UiFixture();
        var image = Image(ui, new Vector2(400, 100), Sprite(50, 50));
        // A square sprite in a 400 x 100 node is limited by the height, so it is drawn 100 x 100
        // and the pivot decides where the spare width goes.
        image.preserveAspect = true;

        var q = Assert.Single(Quads(image));

        // pivot at the lower-left: the 100 x 100 square keeps to the left
        Assert.Equal((Vector2.Zero, new Vector2(100, 100)), (q.Min, q.Max));
        image.Node!.Pivot = new Vector2(0.5f, 0.5f);
        q = Assert.Single(Quads(image));
        // A centred pivot leaves 150 spare on either side, and the positions now run about zero.
        Assert.Equal((new Vector2(-50, -50), new Vector2(50, 50)), (q.Min, q.Max));
    }

    [Fact]
    public void A_raw_image_shows_its_uv_rect_with_the_top_row_first()
    {
        using var ui = new UiFixture();
        var obj = UiFixture.Node(ui.Canvas, "video", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, new Vector2(108, 192));
        var raw = obj.Add(new UiRawImage { texture = new PixelTexture(4, 4), uvRect = new UiRect(0.5f, 0f, 0.5f, 0.25f) });

        var quads = new List<UiQuad>();
        raw.BuildQuads(quads);

        var q = Assert.Single(quads);
        // The uv rectangle is measured from the bottom, so its y range 0 to 0.25 becomes v from 1
        // to 0.75.
        Assert.Equal((new Vector2(0.5f, 1f), new Vector2(1f, 0.75f)), (q.UvAtMin, q.UvAtMax));
    }
}
