using Vortel;

/// <summary>Stands for the game's own classes, which have no namespace.</summary>
internal static class NoNamespaceCaller
{
    public static void LogAnError() => Log.Error("from the game");
}
