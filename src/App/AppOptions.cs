namespace App;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions(bool Dev, int? Frames, string? Screenshot, string? DataDir, bool Headless)
{
    /// <summary>An INI file whose keys go over the game's built-in "AppConfigs".</summary>
    public string? ConfigFile { get; init; }

    /// <summary>A content scene shown on its own (through the scene loader) instead of the game.</summary>
    public string? Scene { get; init; }

    /// <summary>With <see cref="Dev"/>: rebuild and take in content/ changes while the game runs.</summary>
    public bool Watch { get; init; }

    /// <summary>The content folder <see cref="Watch"/> watches; null for the checkout's content/.</summary>
    public string? WatchFolder { get; init; }

    /// <summary>Write the session (input events, seed, clock, options) to this file.</summary>
    public string? Record { get; init; }

    /// <summary>Play back the session recorded in this file.</summary>
    public string? Replay { get; init; }
    /// <summary>Links show in the stand-in's sheet instead of the system browser.</summary>
    public bool NoBrowser { get; init; }

    public const int MinSide = 64;
    public const int MaxSide = 8192;

    /// <summary>The window (or headless screen) size; null for the default portrait 540x960.</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>"720x1280" as (720, 1280); null when it is not two whole numbers within the limits.</summary>
    public static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h)
            && w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide
            ? (w, h)
            : null;
    }

    /// <summary>
    /// The per-user folder: the option, else the platform's usual place for an application's data
    /// (%APPDATA% on Windows, ~/Library/Application Support on macOS, $XDG_DATA_HOME or
    /// ~/.local/share elsewhere).
    /// </summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrEmpty(DataDir))
        {
            return Path.GetFullPath(DataDir);
        }

        return Path.Combine(DefaultDataRoot(), DataFolderName);
    }

    /// <summary>The game's folder inside the platform's data folder.</summary>
    public const string DataFolderName = "gamehost";

    private static string DefaultDataRoot()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData;
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support");
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // Only an absolute path counts, as the XDG rules say.
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
    }
}
