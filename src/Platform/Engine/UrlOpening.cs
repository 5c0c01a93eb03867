using System.Diagnostics.CodeAnalysis;

namespace Platform.Engine;

/// <summary>
/// Web pages the game asks to open. Only absolute http and https addresses go out: a link comes
/// from configuration that an update can change, and another scheme would start whatever program
/// handles it. The host's opener (the system browser) gets them; without one, the stand-in shows
/// where they would go.
/// </summary>
public static class UrlOpening
{
    public const int MaxLength = 2048;

    /// <summary>Whether the text is a web address that may be opened; why not otherwise.</summary>
    public static bool TryCheck(string? text, [NotNullWhen(true)] out Uri? url, out string why)
    {
        url = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            why = "no address";
            return false;
        }

        if (text.Length > MaxLength || text.Any(char.IsControl))
        {
            why = $"the address is longer than {MaxLength} characters or holds control characters";
            return false;
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed) || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(parsed.Host))
        {
            why = $"\"{text}\" is not an http or https address";
            return false;
        }

        url = parsed;
        why = string.Empty;
        return true;
    }

    /// <summary>What opens pages on this host (the system browser); null for none.</summary>
    public static void SetOpener(Engine engine, Action<Uri>? opener) => engine.State<Openers>().Opener = opener;

    /// <summary>What shows pages where nothing opens them (the platform stand-in's sheet).</summary>
    public static void SetStandIn(Engine engine, Action<Uri>? standIn) => engine.State<Openers>().StandIn = standIn;

    /// <summary>Opens the page; false (with a line in the log) when it is refused or nothing could open it.</summary>
    public static bool Open(Engine engine, string? text)
    {
        if (!TryCheck(text, out var url, out var why))
        {
            engine.Log.LogWarning($"Open URL refused: {why}");
            return false;
        }

        var openers = engine.State<Openers>();
        var to = openers.Opener ?? openers.StandIn;
        engine.Log.Log($"Open URL: {url.AbsoluteUri}{(openers.Opener is null ? " (shown by the stand-in)" : string.Empty)}");
        if (to is null)
        {
            engine.Log.LogWarning("Open URL: nothing on this host opens web pages");
            return false;
        }

        try
        {
            to(url);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            engine.Log.LogWarning($"Open URL: {url.AbsoluteUri} could not be opened: {e.Message}");
            return false;
        }
    }

    private sealed class Openers
    {
        public Action<Uri>? Opener;
        public Action<Uri>? StandIn;
    }
}
