/*
 * Reads straight from the table's row store and copies nothing, so rows added later show up;
 * lookups use the store's key index, while enumeration scans its lines by number.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Vortel;

/// <summary>The first row of each primary key, in the order the keys first appeared.</summary>
public sealed class TableKeysView<T> : IReadOnlyDictionary<string, T>
    where T : TableFileRow, new()
{
    private readonly TableRowStore<T> _store;

    internal TableKeysView(TableRowStore<T> store) => _store = store;

    public int Count => _store.KeyCount;

    /// <summary>
    /// Goes through the pairs, so listing keys also creates the row objects not yet made.
    /// </summary>
    public IEnumerable<string> Keys => this.Select(pair => pair.Key);

    public IEnumerable<T> Values => this.Select(pair => pair.Value);

    public T this[string key] => TryGetValue(key, out var row) ? row : throw new KeyNotFoundException("primary key " + key);

    public bool ContainsKey(string key) => key is not null && _store.Find(key) != 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out T value)
    {
        // Rows are numbered from 1, so 0 means no such key; a null key counts as absent instead of
        // throwing.
        var number = key is null ? 0 : _store.Find(key);
        if (number == 0)
        {
            value = null;
            return false;
        }

        return _store.TryGetRow(number, out value);
    }

    public IEnumerator<KeyValuePair<string, T>> GetEnumerator()
    {
        for (var number = 1; number <= _store.Count; number++)
        {
            // Skips repeated and keyless lines: keys a, b, a yield rows 1 and 2.
            if (_store.IsFirstOfKey(number) && _store.TryGetRow(number, out var row))
            {
                yield return new KeyValuePair<string, T>(_store.KeyText(number), row);
            }
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
