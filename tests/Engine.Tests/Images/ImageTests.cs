/*
 * Checks the image path from encoded bytes to textures and sprites, and back to files. Most inputs
 * are made in memory by encoding the small Sample picture, then left whole, cut or patched at
 * known byte offsets. Decoding is expected to answer false with a reason instead of throwing, and
 * the resource store to pass such a failure to its ReportError callback. PNG results are compared
 * exactly, JPEG results within ranges because that format loses detail.
 */
using System.Numerics;
using Engine.Core;
using Engine.Images;
using Engine.Rendering;

namespace Engine.Tests.Images;

public class ImageTests
{
    /// <summary>4 x 2: top row red, green, blue, half-transparent white; bottom row black, grey, yellow, clear.</summary>
    private static PixelTexture Sample()
    {
        var t = new PixelTexture(4, 2);
        byte[][] px =
        [
            [255, 0, 0, 255], [0, 255, 0, 255], [0, 0, 255, 255], [255, 255, 255, 128],
            [0, 0, 0, 255], [128, 128, 128, 255], [255, 255, 0, 255], [0, 0, 0, 0],
        ];
        // A pixel takes four bytes, red, green, blue, alpha, with rows following each other from
        // the top. Entry 5, the grey one, lands at bytes 20 to 23, the second pixel of the bottom
        // row.
        for (var i = 0; i < px.Length; i++) px[i].CopyTo(t.Pixels, i * 4);
        return t;
    }

    [Fact]
    public void A_png_decodes_to_the_same_pixels_with_the_top_row_first()
    {
        var original = Sample();
        var bytes = ImageEncoder.EncodePng(original);

        Assert.Equal("png", ImageDecoder.Sniff(bytes));
        Assert.True(ImageDecoder.TryDecode(bytes, out var decoded, out var error), error);
        Assert.Equal("", error);
        Assert.Equal((4, 2), (decoded!.Width, decoded.Height));
        // Comparing the whole array covers row order and the alpha values 128 and 0 as well as the
        // colours.
        Assert.Equal(original.Pixels, decoded.Pixels);
    }

    [Fact]
    public void A_jpeg_decodes_to_close_colours_made_opaque()
    {
        using var folder = new TempFolder();
        // JPEG blurs colour edges: use flat 16 x 16 blocks and probe their middles
        var t = new PixelTexture(32, 16);
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 32; x++)
            {
                // Row offset plus column, times four bytes: pixel (8, 8) starts at (8 * 32 + 8) *
                // 4 = 1056.
                var i = (y * 32 + x) * 4;
                byte[] c = x < 16 ? [220, 40, 30, 255] : [30, 60, 200, 255];
                c.CopyTo(t.Pixels, i);
            }
        var path = folder.File("blocks.jpg");
        Assert.True(ImageEncoder.SaveJpeg(t, path, out var saveError), saveError);
        var bytes = File.ReadAllBytes(path);

        Assert.Equal("jpg", ImageDecoder.Sniff(bytes));
        Assert.True(ImageDecoder.TryDecode(bytes, out var decoded, out var error), error);
        Assert.Equal((32, 16), (decoded!.Width, decoded.Height));
        // (8, 8) and (24, 8) are the middles of the two 16-pixel blocks, far from the blurred edge
        // at x = 16.
        var left = decoded.GetPixel(8, 8);
        var right = decoded.GetPixel(24, 8);
        Assert.InRange(left.R, 200, 240);
        Assert.InRange(left.B, 10, 55);
        Assert.InRange(right.B, 180, 220);
        Assert.Equal(255, left.A);
    }

    /// <summary>
    /// Rows are a label, the bytes and a part of the expected reason. The label is only used as the
    /// message when an assertion fails.
    /// </summary>
    public static TheoryData<string, byte[]?, string> Broken
    {
        get
        {
            var png = ImageEncoder.EncodePng(Sample());
            // Works on a copy because the whole PNG is needed again for the cut row. Scrambling
            // starts at 33, after the 8-byte signature and the 25-byte header chunk, so the
            // picture still announces a valid 4 x 2 size. The cut row keeps 20 bytes, which ends
            // after the width and before the height.
            var corrupt = (byte[])png.Clone();
            // the pixel data scrambled; a scrambled header is refused for its size (below)
            for (var i = 33; i < corrupt.Length; i++) corrupt[i] ^= 0x5A;
            return new()
            {
                { "nothing", null, "no image data" },
                { "empty", [], "no image data" },
                { "text", "<html>not found</html>"u8.ToArray(), "not a PNG or JPEG" },
                { "png cut short", png[..20], "could not be decoded" },
                { "png scrambled", corrupt, "could not be decoded" },
                { "jpeg header only", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10], "could not be decoded" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Bad_bytes_are_reported_and_give_no_texture(string name, byte[]? bytes, string reason)
    {
        Assert.False(ImageDecoder.TryDecode(bytes, out var texture, out var error), name);
        Assert.Null(texture);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // The sprite route must refuse the same bytes and leave its result null too.
        Assert.False(ImageDecoder.TryDecodeSprite(bytes, null, out var sprite, out _), name);
        Assert.Null(sprite);
    }

    [Fact]
    public void An_image_announcing_more_than_4096_pixels_a_side_is_refused_from_its_header_before_decoding()
    {
        using var folder = new TempFolder();
        // a small PNG whose header claims 16000 x 16000, as a hostile icon of under a megabyte can
        var png = ImageEncoder.EncodePng(Sample());
        // In a PNG the width is at byte 16 and the height at byte 20, both big-endian. The
        // header's checksum is left as it was, so the size message expected below also shows that
        // the size is judged before the checksum could matter.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 16000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 16000);
        // and a JPEG whose frame claims 5000 x 300
        Assert.True(ImageEncoder.SaveJpeg(new PixelTexture(32, 16), folder.File("a.jpg"), out _));
        var jpeg = File.ReadAllBytes(folder.File("a.jpg"));
        // Reads the untouched JPEG first, so the refusal below can be put down to the patched size
        // and not to a header that was unreadable anyway.
        Assert.True(ImageSize.TryRead(jpeg, out var w, out var h));
        Assert.Equal((32, 16), (w, h));
        // Finds the frame header, marker FF C0 or FF C2. After the marker come two length bytes
        // and one precision byte, so the height sits at +5 and the width at +7. The search ends at
        // length - 9, which keeps the last width byte, at +8, inside the array.
        var frame = Enumerable.Range(2, jpeg.Length - 10).First(i => jpeg[i] == 0xFF && jpeg[i + 1] is 0xC0 or 0xC2);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(frame + 5), 300);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(frame + 7), 5000);

        Assert.False(ImageDecoder.TryDecode(png, out _, out var pngError));
        Assert.Equal("the PNG image is 16000 x 16000 pixels, larger than the 4096 x 4096 allowed", pngError);
        Assert.False(ImageDecoder.TryDecodeSprite(jpeg, null, out _, out var jpegError));
        Assert.Equal("the JPG image is 5000 x 300 pixels, larger than the 4096 x 4096 allowed", jpegError);
    }

    [Fact]
    public void A_sprite_takes_the_given_pivot_or_the_centre()
    {
        var bytes = ImageEncoder.EncodePng(Sample());
        Assert.True(ImageDecoder.TryDecodeSprite(bytes, null, out var centred, out _, "sample"));
        // Without a pivot the centre of the 4 x 2 picture is used, in pixels: (2, 1).
        Assert.Equal(new Vector2(2, 1), centred!.Pivot);
        Assert.Equal("sample", centred.Name);
        Assert.True(ImageDecoder.TryDecodeSprite(bytes, new Vector2(0, 2), out var corner, out _));
        // The pivot is given in pixels and normalised by the size: (0 / 4, 2 / 2) = (0, 1).
        Assert.Equal(new Vector2(0, 1), corner!.NormalisedPivot);
    }

    [Fact]
    public void The_resource_store_loads_sprites_with_their_pivot_files_and_reports_broken_ones()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("cursors"));
        File.WriteAllBytes(folder.File("cursors/cursor6.png"), ImageEncoder.EncodePng(Sample()));
        // The side file shares the picture's name and carries the pivot in pixels and the four
        // border widths. plain.png gets none and must fall back to its centre.
        File.WriteAllText(folder.File("cursors/cursor6.pivot.json"), """{"x":1,"y":2,"border":[1,0,1,0]}""");
        File.WriteAllBytes(folder.File("cursors/plain.png"), ImageEncoder.EncodePng(Sample()));
        File.WriteAllText(folder.File("cursors/broken.png"), "not a picture");
        var reports = new List<string>();
        var store = new ResourceStore { AssetsFolder = folder.Path, ReportError = reports.Add };
        store.AddLoader(new SpriteLoader());

        var cursor = store.Load<Sprite>("cursors/cursor6");
        var plain = store.Load<Sprite>("cursors/plain");
        // The same path is asked for as a sprite and as a texture, so the store has to tell the
        // two requests apart by type.
        var texture = store.Load<PixelTexture>("cursors/plain");

        Assert.NotNull(cursor);
        Assert.Equal(new Vector2(1, 2), cursor.Pivot);
        Assert.Equal(new Vector4(1, 0, 1, 0), cursor.Border);
        Assert.Equal("cursor6", cursor.Name);
        Assert.Equal(new Vector2(2, 1), plain!.Pivot);
        Assert.Equal(Sample().Pixels, texture!.Pixels);
        Assert.Null(store.Load<Sprite>("cursors/missing"));
        // Checked before the broken picture is loaded: a missing asset gives null in silence,
        // while an unreadable one gives null and one report naming its path.
        Assert.Empty(reports);
        Assert.Null(store.Load<Sprite>("cursors/broken"));
        Assert.Single(reports);
        Assert.Contains("cursors/broken", reports[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Saving_makes_the_folders_and_refuses_a_wrong_file_name()
    {
        using var folder = new TempFolder();
        // Neither a nor a/b exists yet, so saving works only if the folders are created on the
        // way.
        var path = folder.File("a/b/c.png");
        Assert.True(ImageEncoder.SavePng(Sample(), path, out var error), error);
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(path), out var back, out _));
        Assert.Equal(Sample().Pixels, back!.Pixels);
        // The folder is writable and the picture is fine; the .jpg ending alone makes the PNG save
        // fail.
        Assert.False(ImageEncoder.SavePng(Sample(), folder.File("c.jpg"), out error));
        Assert.Contains(".png", error, StringComparison.Ordinal);
    }
}
