namespace Platform.Sdk;

/// <summary>An analytics event: the event token and, optionally, a revenue with its currency.</summary>
public sealed class AnalyticsEvent
{
    public AnalyticsEvent(string eventToken)
    {
        EventToken = eventToken;
    }

    public string EventToken { get; }

    public double? Revenue { get; private set; }

    public string? Currency { get; private set; }

    /// <summary>Sets the revenue (passed on as given) and its ISO currency code.</summary>
    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}
