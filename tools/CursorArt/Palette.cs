/*
 * Opaque colours shared by the painters, parsed once by Picture.Hex into channels from 0 to 1, so
 * #ffcf3d becomes about (1, 0.81, 0.24, 1). A painter that needs a translucent one copies it with
 * a lower W.
 */
using System.Numerics;

namespace CursorArt;

public static class Palette
{
    public static readonly Vector4 Ink = Picture.Hex("#1b2130");
    public static readonly Vector4 White = Picture.Hex("#ffffff");
    public static readonly Vector4 PressedWhite = Picture.Hex("#dfe7f1");
    public static readonly Vector4 Candy = Picture.Hex("#ffcf3d");
    public static readonly Vector4 Berry = Picture.Hex("#ff5c8a");
    public static readonly Vector4 Alarm = Picture.Hex("#ff3b3b");
    public static readonly Vector4 Skin = Picture.Hex("#f5c6a5");
    public static readonly Vector4 SkinPressed = Picture.Hex("#ecb38e");
    public static readonly Vector4 SkinLine = Picture.Hex("#4a2c20");
    public static readonly Vector4 Nail = Picture.Hex("#ffeadf");
    public static readonly Vector4 Cuff = Picture.Hex("#3f6fd8");
}
