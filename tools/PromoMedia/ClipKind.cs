namespace PromoMedia;

/// <summary>What a reel is made for: the card's portrait trailer, its square end card, or the icon.</summary>
internal enum ClipKind
{
    Trailer,
    EndCard,
    Icon,
}
