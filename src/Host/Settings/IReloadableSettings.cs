namespace Vortel;

/// <summary>A generated game table that can be reloaded from its files.</summary>
public interface IReloadableSettings
{
    /// <summary>Reloads from the table's files; duplicate keys overwrite.</summary>
    void ReloadAll();

    /// <summary>Number of rows held.</summary>
    int Count { get; }
}
