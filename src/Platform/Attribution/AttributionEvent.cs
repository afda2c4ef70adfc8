namespace Platform.Attribution;

/// <summary>One attribution event: its token, and optionally a revenue with currency and a transaction id.</summary>
public sealed class AttributionEvent
{
    public AttributionEvent(string eventToken) => EventToken = eventToken ?? "";

    public string EventToken { get; }

    public double? Revenue { get; private set; }

    public string Currency { get; private set; } = "";

    public string TransactionId { get; set; } = "";

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency ?? "";
    }
}
