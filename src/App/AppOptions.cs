namespace App;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions(bool Dev, int? Frames, string? Screenshot, string? DataDir, bool Headless)
{
    /// <summary>An INI file whose keys go over the game's built-in "AppConfigs".</summary>
    public string? ConfigFile { get; init; }

    /// <summary>A content scene shown on its own (through the scene loader) instead of the game.</summary>
    public string? Scene { get; init; }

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

    /// <summary>The per-user folder: the option, else the user's XDG data folder.</summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrEmpty(DataDir))
        {
            return Path.GetFullPath(DataDir);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(baseDir, "gamehost");
    }
}
