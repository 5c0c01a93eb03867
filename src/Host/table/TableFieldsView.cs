using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Vortel;

/// <summary>The raw fields of a table's rows by row number, read from the rows themselves.</summary>
public sealed class TableFieldsView<T> : IReadOnlyDictionary<int, string[]>
    where T : TableFileRow, new()
{
    private readonly Dictionary<int, T> _rows;

    // Lines whose row was replaced by an earlier row with the same key keep their own fields here.
    private readonly Dictionary<int, string[]> _replaced = [];

    internal TableFieldsView(Dictionary<int, T> rows) => _rows = rows;

    public int Count => _rows.Count;

    public IEnumerable<int> Keys => _rows.Keys;

    public IEnumerable<string[]> Values => _rows.Keys.Select(k => this[k]);

    public string[] this[int key] => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException("row " + key);

    public bool ContainsKey(int key) => _rows.ContainsKey(key);

    public bool TryGetValue(int key, [MaybeNullWhen(false)] out string[] value)
    {
        if (_replaced.TryGetValue(key, out value))
        {
            return true;
        }

        if (_rows.TryGetValue(key, out var row))
        {
            value = row.Values;
            return true;
        }

        value = null;
        return false;
    }

    public IEnumerator<KeyValuePair<int, string[]>> GetEnumerator()
    {
        foreach (var key in _rows.Keys)
        {
            yield return new KeyValuePair<int, string[]>(key, this[key]);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void Replace(int rowNumber, string[] fields) => _replaced[rowNumber] = fields;

    internal void Clear() => _replaced.Clear();
}
