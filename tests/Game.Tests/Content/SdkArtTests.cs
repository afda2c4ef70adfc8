using Game.Content.Sdk;

namespace Game.Tests.Content;

/// <summary>The SDK screens' pictures, read back from their pixels (row 0 is the top).</summary>
public sealed class SdkArtTests
{
    private static byte Alpha(Engine.Rendering.Sprite sprite, int x, int yFromBottom) =>
        sprite.Texture.GetPixel(x, (int)sprite.Height - 1 - yFromBottom).A;

    [Fact]
    public void The_gear_is_a_solid_ring_with_a_hole_in_its_middle_and_teeth_round_its_rim()
    {
        var gear = SdkArt.Gear;

        Assert.Equal(0, Alpha(gear, 128, 128));
        Assert.Equal(255, Alpha(gear, 128 + 60, 128));
        // on the rim a tooth stands out along an axis, and between two teeth there is a gap
        Assert.Equal(255, Alpha(gear, 128 + 112, 128));
        var between = MathF.PI / 12f;
        Assert.Equal(0, Alpha(gear, 128 + (int)(112 * MathF.Cos(between)), 128 + (int)(112 * MathF.Sin(between))));
        Assert.Equal(0, Alpha(gear, 2, 2));
    }

    [Fact]
    public void The_toggle_box_is_an_outline_and_the_check_mark_fills_its_stroke()
    {
        Assert.Equal(0, Alpha(SdkArt.Box, 64, 64));
        Assert.Equal(255, Alpha(SdkArt.Box, 64, 10));
        Assert.Equal(255, Alpha(SdkArt.Check, 52, 36));
        Assert.Equal(0, Alpha(SdkArt.Check, 100, 20));
    }
}
