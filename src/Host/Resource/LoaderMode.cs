namespace Vortel;

/// <summary>How a loader works: across frames, or finished before its Load returns where it can.</summary>
public enum LoaderMode
{
    Async = 0,
    Sync = 1,
}
