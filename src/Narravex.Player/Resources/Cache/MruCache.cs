namespace Narravex.Player.Resources.Cache;

/// <summary>
/// Remembers the values most recently stored or read under exact, case-sensitive string keys, up to a
/// fixed number (below 1: no bound). Holds references only; it never frees a value it drops.
/// </summary>
public sealed class MruCache<T>
{
    // Capacities are a handful of entries; a front-first list beats an index at that size.
    private readonly List<KeyValuePair<string, T>> _items = new();

    /// <summary>Creates an empty cache holding at most <paramref name="limit"/> values (below 1: any number).</summary>
    public MruCache(int limit) => Limit = limit;

    /// <summary>The capacity fixed at construction; below 1 means no bound.</summary>
    public int Limit { get; }

    /// <summary>How many values the cache holds.</summary>
    public int Count => _items.Count;

    /// <summary>The keys, most recently used first.</summary>
    public IEnumerable<string> Keys => _items.Select(item => item.Key);

    /// <summary>The value stored under <paramref name="key"/>, now the most recent; default when absent or the key is null.</summary>
    public T? Get(string? key)
    {
        var index = IndexOf(key);
        if (index < 0)
            return default;
        var item = _items[index];
        if (index > 0)
        {
            _items.RemoveAt(index);
            _items.Insert(0, item);
        }
        return item.Value;
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> as the most recent, dropping the least recent beyond the limit; a null key is ignored.</summary>
    public void Add(string? key, T value)
    {
        if (key is null)
            return;
        var index = IndexOf(key);
        if (index >= 0)
            _items.RemoveAt(index);
        _items.Insert(0, new KeyValuePair<string, T>(key, value));
        if (Limit >= 1 && _items.Count > Limit)
            _items.RemoveRange(Limit, _items.Count - Limit);
    }

    /// <summary>Forgets every value.</summary>
    public void Clear() => _items.Clear();

    private int IndexOf(string? key)
    {
        if (key is null)
            return -1;
        for (var i = 0; i < _items.Count; i++)
        {
            if (string.Equals(_items[i].Key, key, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }
}
