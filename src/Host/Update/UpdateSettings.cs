using System.Globalization;

namespace Vortel;

/// <summary>The update client's configuration, section "Vortel".</summary>
public sealed record UpdateSettings
{
    public const string Section = "Vortel";

    /// <summary>Address of the update folder (http or https); empty: no updates.</summary>
    public string? Url { get; init; }

    /// <summary>Base64 SubjectPublicKeyInfo of the key that signs updates.</summary>
    public string? PublicKey { get; init; }

    /// <summary>Version of the in-app content, for when no update is installed.</summary>
    public string ContentVersion { get; init; } = "0";

    /// <summary>How long the server may send nothing before the attempt is given up.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// How long the manifest may take in all, and a file beyond what it needs at
    /// <see cref="MinBytesPerSecond"/>: a server that trickles a byte now and then still ends.
    /// </summary>
    public TimeSpan TransferTimeout { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>The slowest rate a download is given time for, past <see cref="TransferTimeout"/>.</summary>
    public const long MinBytesPerSecond = 16 * 1024;

    /// <summary>Files downloaded at the same time.</summary>
    public int Connections { get; init; } = 4;

    /// <summary>The most an update may add up to.</summary>
    public long MaxBytes { get; init; } = 1L << 30;

    public static UpdateSettings FromConfig()
    {
        var defaults = new UpdateSettings();
        return new UpdateSettings
        {
            Url = Get("UpdateUrl"),
            PublicKey = Get("UpdatePublicKey"),
            ContentVersion = Get("ContentVersion") is { Length: > 0 } v ? v : defaults.ContentVersion,
            Timeout = double.TryParse(Get("UpdateTimeout"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0
                ? TimeSpan.FromSeconds(s)
                : defaults.Timeout,
            TransferTimeout = double.TryParse(Get("UpdateTransferTimeout"), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t > 0
                ? TimeSpan.FromSeconds(t)
                : defaults.TransferTimeout,
            Connections = int.TryParse(Get("UpdateConnections"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) && c is > 0 and <= 16
                ? c
                : defaults.Connections,
            MaxBytes = long.TryParse(Get("UpdateMaxBytes"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var max) && max > 0
                ? max
                : defaults.MaxBytes,
        };
    }

    private static string? Get(string key) => AppEngine.GetConfig(Section, key, false)?.Trim();
}
