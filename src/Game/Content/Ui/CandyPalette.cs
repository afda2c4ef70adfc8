using Engine.Core;

namespace Game.Content.Ui;

/// <summary>The colours the menus and cards share, so every scene reads as one game.</summary>
public static class CandyPalette
{
    public static readonly Colour Chocolate = Colour.FromHex("#5A3A22");
    public static readonly Colour Cream = Colour.FromHex("#FFF7EA");
    public static readonly Colour Caramel = Colour.FromHex("#E8963A");
    public static readonly Colour Mint = Colour.FromHex("#4CC59A");
    public static readonly Colour Sky = Colour.FromHex("#4FA8E8");
    public static readonly Colour Coral = Colour.FromHex("#FF7466");
    public static readonly Colour Grape = Colour.FromHex("#9A6BDD");

    /// <summary>The cover between two levels: the table's brown in shade.</summary>
    public static readonly Colour Curtain = Colour.FromHex("#4A2E1C");

    /// <summary>The soft dark lip under buttons and cards.</summary>
    public static readonly Colour Lip = new(0.23f, 0.12f, 0.05f, 0.28f);
}
