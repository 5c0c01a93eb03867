namespace Platform.Sdk.Push;

/// <summary>A posted notification waiting for its time of day, as kept in "push/reminders.json".</summary>
public sealed class Reminder
{
    public string Id { get; set; } = string.Empty;

    public string Message { get; set; } = string.Empty;

    /// <summary>The time of day as the request gave it.</summary>
    public string TimeOfDay { get; set; } = string.Empty;

    public DateTimeOffset PostedAt { get; set; }

    /// <summary>The first moment after posting at which the time of day comes, local time.</summary>
    public DateTimeOffset DueAt { get; set; }

    public bool Delivered { get; set; }
}
