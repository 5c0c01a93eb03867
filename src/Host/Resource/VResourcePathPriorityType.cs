namespace Vortel;

/// <summary>Which root wins when a file is both in-app and in the per-user folder.</summary>
public enum VResourcePathPriorityType
{
    Invalid = 0,
    InAppPathPriority = 1,
    PersistentDataPathPriority = 2,
}
