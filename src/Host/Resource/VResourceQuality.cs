namespace Vortel;

/// <summary>Resource quality: selects a suffix of the bundle platform folder and the texture scale.</summary>
public enum VResourceQuality
{
    Hd = 1,
    Sd = 2,
    Ld = 4,
}
