namespace Platform.Sdk.Ads;

/// <summary>Arguments of a failed load or show.</summary>
public sealed class AdErrorEventArgs(AdError error) : EventArgs
{
    public AdError Error { get; } = error;

    public string Message => Error.Message;
}

/// <summary>The reward a rewarded ad grants.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}
