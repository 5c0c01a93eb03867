namespace Vortel;

/// <summary>Where a resource path was found.</summary>
public enum GetResourceFullPathType
{
    Invalid = 0,
    InApp = 1,
    InDocument = 2,
}
