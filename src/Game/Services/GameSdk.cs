using Platform.Engine;
using Platform.Engine.UI;
using Platform.Sdk;
using Vortel;

/// <summary>Analytics events for the scripts, and whether a moving touch is over the user interface.</summary>
public static class GameSdk
{
    public static void trackEvent(string eventName)
    {
        Log.Info("track event: " + eventName);
        Analytics.TrackEvent(new AnalyticsEvent(eventName));
    }

    /// <summary>Reports an event with a revenue of <paramref name="money"/> US dollars, passed on unchanged.</summary>
    public static void trackEventWithMoney(string eventName, double money)
    {
        Log.Info("track event: " + eventName);
        var e = new AnalyticsEvent(eventName);
        e.SetRevenue(money, "USD");
        Analytics.TrackEvent(e);
    }

    /// <summary>True when the first touch is moving over a user-interface element.</summary>
    public static bool touchUI()
    {
        if (Input.TouchCount == 0)
        {
            return false;
        }

        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Moved)
        {
            return false;
        }

        return EventSystem.Current is { } events && events.IsPointerOverUI(touch.FingerId);
    }
}
