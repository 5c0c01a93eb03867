namespace Platform.Engine;

/// <summary>
/// A list kept between frames so a frame allocates none: taken and given back, so a nested pass
/// (a render inside a render) gets a list of its own. Given back cleared, so it holds nothing alive.
/// </summary>
internal static class SpareList
{
    public static List<T> Take<T>(ref List<T>? spare)
    {
        var list = spare ?? [];
        spare = null;
        return list;
    }

    public static void Give<T>(ref List<T>? spare, List<T> list)
    {
        list.Clear();
        spare = list;
    }
}
