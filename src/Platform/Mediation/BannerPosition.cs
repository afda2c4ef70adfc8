namespace Platform.Mediation;

/// <summary>Where a banner sits on the screen; the numbers are the mediation SDK's position codes.</summary>
public enum BannerPosition
{
    TopLeft = 0,
    TopCentre = 1,
    TopRight = 2,
    Centred = 3,
    CentreLeft = 4,
    CentreRight = 5,
    BottomLeft = 6,
    BottomCentre = 7,
    BottomRight = 8,
}
