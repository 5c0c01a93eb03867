namespace Vortel;

/// <summary>Extension helpers of the framework that scripts reach too.</summary>
public static class VortelExtensions
{
    /// <summary>The element at <paramref name="offset"/> as a <typeparamref name="T"/>; default when absent or of another type.</summary>
    public static T? Get<T>(this IList<object?> list, int offset, bool isLog = true)
    {
        if (offset >= 0 && offset < list.Count)
        {
            switch (list[offset])
            {
                case T value:
                    return value;
                case IConvertible convertible when typeof(IConvertible).IsAssignableFrom(typeof(T)):
                    try
                    {
                        return (T)Convert.ChangeType(convertible, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
                    }
                    catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
                    {
                        break;
                    }
            }
        }

        if (isLog)
        {
            Log.Warning("Cannot get a {0} at argument {1} of {2}", typeof(T).Name, offset, list.Count);
        }

        return default;
    }
}
