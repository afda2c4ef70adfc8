namespace Platform.Attribution;

/// <summary>A store subscription purchase as the attribution SDK records it.</summary>
public sealed record StoreSubscription(
    string Price,
    string Currency,
    string ProductId,
    string OrderId,
    string Signature,
    string PurchaseToken,
    string PurchaseTime);
