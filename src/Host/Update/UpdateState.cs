namespace Vortel;

/// <summary>Where the update client is; scripts poll it each frame.</summary>
public enum UpdateState
{
    /// <summary>Nothing asked yet.</summary>
    Idle = 0,

    /// <summary>Fetching and checking the manifest.</summary>
    Checking = 1,

    /// <summary>Downloading the files that differ; see the byte and file counts.</summary>
    Downloading = 2,

    /// <summary>Everything downloaded and verified; <c>Install</c> puts it in place.</summary>
    Ready = 3,

    /// <summary>The new version is installed and the caches are cleared.</summary>
    Installed = 4,

    /// <summary>The installed content is already the newest.</summary>
    UpToDate = 5,

    /// <summary>No update this time (see the fault); the installed content stays.</summary>
    Failed = 6,
}
