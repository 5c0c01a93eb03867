/*
 * Gives a read-only dictionary face to a TableRowStore and keeps no rows itself. Keys run from 1
 * to the store's count, and lookups and enumeration both go through the store's TryGetRow.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Vortel;

/// <summary>The rows of a table by row number, in row-number order.</summary>
public sealed class TableRowsView<T> : IReadOnlyDictionary<int, T>
    where T : TableFileRow, new()
{
    private readonly TableRowStore<T> _store;

    internal TableRowsView(TableRowStore<T> store) => _store = store;

    public int Count => _store.Count;

    public IEnumerable<int> Keys => Enumerable.Range(1, _store.Count);

    public IEnumerable<T> Values => this.Select(pair => pair.Value);

    public T this[int key] => TryGetValue(key, out var row) ? row : throw new KeyNotFoundException("row " + key);

    /// <summary>
    /// The unsigned compare checks both ends at once: key 0 becomes -1, which as uint is 4294967295
    /// and fails.
    /// </summary>
    public bool ContainsKey(int key) => (uint)(key - 1) < (uint)_store.Count;

    public bool TryGetValue(int key, [MaybeNullWhen(false)] out T value) => _store.TryGetRow(key, out value);

    public IEnumerator<KeyValuePair<int, T>> GetEnumerator()
    {
        for (var number = 1; _store.TryGetRow(number, out var row); number++)
        {
            yield return new KeyValuePair<int, T>(number, row);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
