namespace Vortel;

/// <summary>Why an update did not happen. Each has a text key the "Upgrade" window shows in the player's language.</summary>
public enum UpdateFault
{
    None = 0,

    /// <summary>No update server is configured.</summary>
    NoServer = 1,

    /// <summary>The server cannot be reached (no network, refused, name not found).</summary>
    Network = 2,

    /// <summary>The server answered 404: nothing published there.</summary>
    NotFound = 3,

    /// <summary>The server answered with another error status.</summary>
    Server = 4,

    /// <summary>The server stopped sending for longer than the timeout.</summary>
    Timeout = 5,

    /// <summary>The manifest's signature is missing or wrong, or no public key is configured.</summary>
    Untrusted = 6,

    /// <summary>The manifest cannot be read, or a file differs from its hash or size.</summary>
    Damaged = 7,

    /// <summary>Not enough free space for the update.</summary>
    DiskFull = 8,

    /// <summary>The per-user folder cannot be written.</summary>
    Unwritable = 9,
}
