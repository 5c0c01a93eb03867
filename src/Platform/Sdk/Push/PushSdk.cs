namespace Platform.Sdk.Push;

/// <summary>How a notification that arrives while the game is in front is shown.</summary>
public enum PushDisplay
{
    None,
    InAppAlert,
    Notification,
}

/// <summary>
/// The push-notification SDK: start it with the service's application id, choose how notifications
/// show while the game is in front, read this device's subscription, post notification requests.
/// </summary>
public static class PushSdk
{
    public static PushInitBuilder StartInit(string appId) => new(SdkServices.Ambient.Push, appId);

    public static PushDisplay InFocusDisplaying
    {
        get => SdkServices.Ambient.Push.InFocusDisplaying;
        set => SdkServices.Ambient.Push.InFocusDisplaying = value;
    }

    public static PermissionSubscriptionState GetPermissionSubscriptionState() => SdkServices.Ambient.Push.GetState();

    /// <summary>Posts a request to the push service; one of the handlers runs later on the SDK's thread with the service's answer.</summary>
    public static void PostNotification(Dictionary<string, object> request, Action<Dictionary<string, object>>? onSuccess, Action<Dictionary<string, object>>? onFailure) =>
        SdkServices.Ambient.Push.Post(request, onSuccess, onFailure);
}

/// <summary>The SDK's start-up, finished by <see cref="EndInit"/>.</summary>
public sealed class PushInitBuilder
{
    private readonly PushService _service;
    private readonly string _appId;
    private Action<Dictionary<string, object>>? _opened;

    internal PushInitBuilder(PushService service, string appId)
    {
        _service = service;
        _appId = appId;
    }

    /// <summary>What runs when the player opens a notification (may be none).</summary>
    public PushInitBuilder HandleNotificationOpened(Action<Dictionary<string, object>>? handler)
    {
        _opened = handler;
        return this;
    }

    public void EndInit() => _service.Start(_appId, _opened);
}

/// <summary>The device's permission and subscription; only the subscription's user id is of use here.</summary>
public sealed class PermissionSubscriptionState(bool permitted, string? userId)
{
    public bool NotificationsPermitted { get; } = permitted;

    public SubscriptionState SubscriptionStatus { get; } = new(userId);
}

public sealed class SubscriptionState(string? userId)
{
    /// <summary>The push user id of this install; null before the SDK has registered.</summary>
    public string? UserId { get; } = userId;

    public bool Subscribed => UserId is not null;
}
