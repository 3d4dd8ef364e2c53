namespace Orvane.Json;

/// <summary>A per-key cache filled on first use through a factory, guarded by one lock.</summary>
public sealed class LockedCache<TKey, TValue> where TKey : notnull
{
    private readonly object _gate = new();
    private readonly Dictionary<TKey, TValue> _values = new();
    private readonly Func<TKey, TValue> _factory;

    /// <summary>A cache that makes a missing value with <paramref name="factory"/>.</summary>
    public LockedCache(Func<TKey, TValue> factory) { _factory = factory; }

    /// <summary>The cached value, built by the factory on the key's first use.</summary>
    public TValue this[TKey key]
    {
        get
        {
            lock (_gate)
            {
                if (_values.TryGetValue(key, out var value)) return value;
                var created = _factory(key);
                _values[key] = created;
                return created;
            }
        }
    }

    /// <summary>
    /// The value already cached for <paramref name="key"/>, without making one; false when there is none.
    /// </summary>
    public bool TryGetValue(TKey key, out TValue value)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out value!);
        }
    }

    /// <summary>The number of cached values.</summary>
    public int Count
    {
        get { lock (_gate) return _values.Count; }
    }
}
