namespace Platform.Sdk;

/// <summary>The attribution/analytics SDK: events are tracked with their token and revenue.</summary>
public static class Analytics
{
    public static void TrackEvent(AnalyticsEvent analyticsEvent) => SdkServices.Ambient.Analytics.Track(analyticsEvent);
}
