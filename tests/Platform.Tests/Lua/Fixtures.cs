/*
 * Supplies host types for Lua scripts to construct and call, with results that show which path a
 * call took. Counter carries the calls, overloads, events and callbacks; Nested, Shelf and Doubler
 * add nested types and inheritance, and Secret is handed out typed as plain object. Counter's
 * static members live as long as the process, so a test that changes one has to restore it or
 * tolerate what others left.
 */
namespace Platform.Tests.Lua.Fixtures;

/// <summary>
/// The gap between 0 and 5 shows whether a numeric value or a position was passed on: Angry has to
/// arrive as 5.
/// </summary>
public enum Mood
{
    Calm = 0,
    Angry = 5,
}

public delegate void NamedCallback(string name, int count);

public struct Point2
{
    public Point2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public float X;
    public float Y;

    public readonly float Length => MathF.Sqrt((X * X) + (Y * Y));
}

public class Counter
{
    public static int Created;

    public Counter()
    {
        Created++;
    }

    public Counter(int start)
        : this()
    {
        Value = start;
    }

    public int Value { get; set; }

    public string Label = "counter";

    public readonly int Fixed = 7;

    public Mood Mood { get; set; }

    public static string Greeting { get; set; } = "hello";

    public event Action<int>? Changed;

    public static event Action? Pinged;

    public Action<bool>? OnFlag { get; set; }

    /// <summary>
    /// Value changes before Changed is raised, so handlers get the new total, and a handler that
    /// throws leaves the addition in place.
    /// </summary>
    public int Add(int n)
    {
        Value += n;
        Changed?.Invoke(Value);
        return Value;
    }

    public string Over(int x) => "int";

    public string Over(double x) => "double";

    public string Over(string x) => "string";

    public string Over(Counter x) => "counter";

    public string Over(int x, int y) => "int,int";

    public static bool TryParse(string text, out int value, out string? error)
    {
        if (int.TryParse(text, out value))
        {
            error = null;
            return true;
        }

        error = "not a number: " + text;
        return false;
    }

    /// <summary>
    /// "abc" splits into "a" and "bc", a single character leaves tail empty, and empty text throws
    /// because the range needs one character.
    /// </summary>
    public static void Split(string text, out string head, out string tail)
    {
        head = text[..1];
        tail = text[1..];
    }

    public static int Sum(params int[] values) => values.Sum();

    public static string Lookup(string key) => Lookup(key, out _);

    public static string Lookup(string key, out bool found)
    {
        found = key == "known";
        return "[" + key + "]";
    }

    public static int CountArgs(string name, params object?[] args) => args.Length;

    /// <summary>
    /// The -1 tells this overload from the params one, which cannot return a negative length.
    /// </summary>
    public static int CountArgs(string name, IList<int> args) => -1;

    public static string Optional(string a, string b = "B") => a + b;

    public static void Throw(string message) => throw new InvalidOperationException(message);

    public static void Ping() => Pinged?.Invoke();

    public static int CallBack(Func<int, int> f, int x) => f(x);

    public static void Named(NamedCallback cb) => cb("n", 2);

    public static Func<int, int>? Kept { get; set; }

    public static int CallKept(int x) => Kept!(x);

    public static object Secret() => new Secret();

    public static Type TypeOfCounter() => typeof(Counter);

    public static object?[] Many() => [1, "two", null];

    public static Mood Flip(Mood m) => m == Mood.Calm ? Mood.Angry : Mood.Calm;

    public static long Big(long v) => v;

    public static float Half(float v) => v / 2;

    /// <summary>
    /// The zero in the middle shows up code that ends at a null byte: the length must stay 3.
    /// </summary>
    public static byte[] Bytes() => [65, 0, 66];

    public static int ByteCount(byte[] b) => b.Length;

    public static string Describe(object? o) => o?.GetType().Name ?? "null";

    public List<int> Items { get; } = [1, 2, 3];

    public static string Large(int bytes) => new('x', bytes);

    public static readonly string[] Names = ["a", "b"];
}

public sealed class Secret
{
    public string Password => "swordfish";

    public static string Leak() => "leaked";
}

public static class Nested
{
    public sealed class Inner
    {
        public static int Depth => 2;
    }
}

public static class Shelf
{
    public static int Size => 3;

    public sealed class Book
    {
        public static int Count => 1;

        public string Title => "Moby";
    }
}

/// <summary>
/// Adds no members: instances run Counter's parameterless constructor, and the one taking a start
/// value is not inherited.
/// </summary>
public sealed class Doubler : Counter
{
}
