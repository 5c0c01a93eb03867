/*
 * Presents a table's row store as a read-only dictionary keyed by row number, holding no rows
 * itself, so each lookup and count reflects the store's current state.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Vortel;

/// <summary>The raw fields of a table's lines by row number.</summary>
public sealed class TableFieldsView<T> : IReadOnlyDictionary<int, string[]>
    where T : TableFileRow, new()
{
    private readonly TableRowStore<T> _store;

    internal TableFieldsView(TableRowStore<T> store) => _store = store;

    public int Count => _store.Count;

    public IEnumerable<int> Keys => Enumerable.Range(1, _store.Count);

    public IEnumerable<string[]> Values => Keys.Select(_store.LineFields);

    public string[] this[int key] => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException("row " + key);

    /// <summary>
    /// Row numbers run from 1 to Count; the unsigned cast tests both ends at once: key 0 becomes
    /// 4294967295 and fails, key Count becomes Count - 1 and passes.
    /// </summary>
    public bool ContainsKey(int key) => (uint)(key - 1) < (uint)_store.Count;

    public bool TryGetValue(int key, [MaybeNullWhen(false)] out string[] value)
    {
        if (!ContainsKey(key))
        {
            value = null;
            return false;
        }

        value = _store.LineFields(key);
        return true;
    }

    public IEnumerator<KeyValuePair<int, string[]>> GetEnumerator()
    {
        // Count is read again at each step, so rows added during enumeration are visited too,
        // whereas Keys fixes its range when called.
        for (var number = 1; number <= _store.Count; number++)
        {
            yield return new KeyValuePair<int, string[]>(number, _store.LineFields(number));
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
