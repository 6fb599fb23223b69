using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Quillmere.WebServer;

/// <summary>
/// A map with exact key comparison (ordinal for strings) whose indexer returns the value type's default
/// for a missing key instead of failing, and whose enumeration yields entries in the order they were
/// first added. Writing through the indexer adds or replaces; <see cref="Add"/> fails on a present key.
/// Not thread-safe: each instance belongs to one request or response and is used by one thread at a time.
/// </summary>
public sealed class MyDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    private readonly OrderedDictionary<TKey, TValue> entries;

    public MyDictionary()
    {
        entries = new();
    }

    /// <summary>A map with room for <paramref name="capacity"/> entries before it grows.</summary>
    public MyDictionary(int capacity)
    {
        entries = new(capacity);
    }

    /// <summary>The value for <paramref name="key"/>, or the default of <typeparamref name="TValue"/> when absent.</summary>
    [MaybeNull]
    public TValue this[TKey key]
    {
        get => entries.TryGetValue(key, out var value) ? value : default;
        set => entries[key] = value;
    }

    TValue IDictionary<TKey, TValue>.this[TKey key]
    {
        get => this[key]!;
        set => this[key] = value;
    }

    TValue IReadOnlyDictionary<TKey, TValue>.this[TKey key] => this[key]!;

    public int Count => entries.Count;

    public ICollection<TKey> Keys => entries.Keys;

    public ICollection<TValue> Values => entries.Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => entries.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => entries.Values;

    bool ICollection<KeyValuePair<TKey, TValue>>.IsReadOnly => false;

    /// <summary>Adds a new entry; throws <see cref="ArgumentException"/> when the key is already present.</summary>
    public void Add(TKey key, TValue value)
    {
        if (!entries.TryAdd(key, value))
            throw new ArgumentException($"An entry with the key '{key}' is already present.", nameof(key));
    }

    /// <summary>Adds a new entry and returns true, or returns false when the key is already present.</summary>
    public bool TryAdd(TKey key, TValue value) => entries.TryAdd(key, value);

    public bool ContainsKey(TKey key) => entries.ContainsKey(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => entries.TryGetValue(key, out value);

    public bool Remove(TKey key) => entries.Remove(key);

    public void Clear() => entries.Clear();

    /// <summary>The entries in insertion order; a struct, so a foreach over the map allocates nothing.</summary>
    public OrderedDictionary<TKey, TValue>.Enumerator GetEnumerator() => entries.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => entries.GetEnumerator();

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> item) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)entries).Contains(item);

    void ICollection<KeyValuePair<TKey, TValue>>.CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)entries).CopyTo(array, arrayIndex);

    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)entries).Remove(item);
}
