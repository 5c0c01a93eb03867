namespace App;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions(bool Dev, int? Frames, string? Screenshot, string? DataDir, bool Headless)
{
    /// <summary>An INI file whose keys go over the game's built-in "AppConfigs".</summary>
    public string? ConfigFile { get; init; }

    /// <summary>A content scene shown on its own (through the scene loader) instead of the game.</summary>
    public string? Scene { get; init; }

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
