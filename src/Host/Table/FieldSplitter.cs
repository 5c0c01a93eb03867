using System.Buffers;

namespace Vortel;

/// <summary>Splits a line at a table's separators, keeping empty fields.</summary>
internal sealed class FieldSplitter
{
    private readonly SearchValues<char>? _set;
    private readonly char _single;
    private readonly SearchValues<byte>? _byteSet;

    public FieldSplitter(char[]? separators)
    {
        var chars = separators is { Length: > 0 } s ? s : ['\t'];
        if (chars.Length == 1)
        {
            _single = chars[0];
        }
        else
        {
            _set = SearchValues.Create(chars);
        }

        // An ASCII byte is never part of a longer UTF-8 sequence, so such separators split the bytes directly.
        IsAscii = Array.TrueForAll(chars, c => c < 0x80);
        if (IsAscii && chars.Length > 1)
        {
            _byteSet = SearchValues.Create(Array.ConvertAll(chars, c => (byte)c));
        }
    }

    /// <summary>Whether every separator is one ASCII character (UTF-8 bytes can then be split as they are).</summary>
    public bool IsAscii { get; }

    public int IndexOf(ReadOnlySpan<byte> line) => _byteSet is null ? line.IndexOf((byte)_single) : line.IndexOfAny(_byteSet);

    public static string Text(ReadOnlySpan<char> span) => span.IsEmpty ? string.Empty : new string(span);

    public int IndexOf(ReadOnlySpan<char> line) => _set is null ? line.IndexOf(_single) : line.IndexOfAny(_set);

    /// <summary>The first field of a line (the whole line when it has no separator).</summary>
    public string First(ReadOnlySpan<char> line)
    {
        var at = IndexOf(line);
        return Text(at < 0 ? line : line[..at]);
    }

    /// <summary>All fields of a line; <paramref name="first"/>, when given, is reused as field 0.</summary>
    public string[] Split(ReadOnlySpan<char> line, string? first = null)
    {
        var count = Count(line) + 1;
        var fields = new string[count];
        for (var i = 0; i < count - 1; i++)
        {
            var at = IndexOf(line);
            fields[i] = i == 0 && first is not null ? first : Text(line[..at]);
            line = line[(at + 1)..];
        }

        fields[count - 1] = count == 1 && first is not null ? first : Text(line);
        return fields;
    }

    private int Count(ReadOnlySpan<char> line)
    {
        if (_set is null)
        {
            return line.Count(_single);
        }

        var count = 0;
        int at;
        while ((at = line.IndexOfAny(_set)) >= 0)
        {
            count++;
            line = line[(at + 1)..];
        }

        return count;
    }
}
