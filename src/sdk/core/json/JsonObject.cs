using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Orvane.Json;

/// <summary>A decoded JSON object: a map text → value that keeps insertion order.</summary>
public class JsonObject : IDictionary<string, object?>, IReadOnlyDictionary<string, object?>
{
    // Small objects are searched linearly; an index is built only once they grow, which keeps
    // decoding of the many small records in a reply cheap.
    private const int IndexThreshold = 8;

    private readonly List<KeyValuePair<string, object?>> _members;
    private Dictionary<string, int>? _index;

    /// <summary>An empty object.</summary>
    public JsonObject() { _members = new List<KeyValuePair<string, object?>>(); }

    /// <summary>An empty object with room for <paramref name="capacity"/> members.</summary>
    public JsonObject(int capacity) { _members = new List<KeyValuePair<string, object?>>(capacity); }

    /// <summary>The value of a member; setting it replaces the value or adds the member at the end.</summary>
    public object? this[string key]
    {
        get
        {
            int i = IndexOf(key);
            if (i < 0) throw new KeyNotFoundException($"The given key '{key}' was not present in the dictionary.");
            return _members[i].Value;
        }
        set
        {
            int i = IndexOf(key);
            if (i >= 0) _members[i] = new KeyValuePair<string, object?>(key, value);
            else Append(key, value);
        }
    }

    /// <summary>The value of the n-th member in enumeration order.</summary>
    public object? this[int index] => GetAtIndex(this, index).Value;

    /// <summary>The number of members.</summary>
    public int Count => _members.Count;

    /// <summary>Always false: members can be added and removed.</summary>
    public bool IsReadOnly => false;

    /// <summary>The member names, in order.</summary>
    public ICollection<string> Keys
    {
        get
        {
            var keys = new List<string>(_members.Count);
            foreach (var m in _members) keys.Add(m.Key);
            return keys;
        }
    }

    /// <summary>The member values, in order.</summary>
    public ICollection<object?> Values
    {
        get
        {
            var values = new List<object?>(_members.Count);
            foreach (var m in _members) values.Add(m.Value);
            return values;
        }
    }

    IEnumerable<string> IReadOnlyDictionary<string, object?>.Keys => Keys;

    IEnumerable<object?> IReadOnlyDictionary<string, object?>.Values => Values;

    /// <summary>The n-th member of <paramref name="obj"/> in enumeration order.</summary>
    public static KeyValuePair<string, object?> GetAtIndex(IDictionary<string, object?>? obj, int index)
    {
        if (obj == null) throw new ArgumentNullException(nameof(obj));
        if (index < 0 || index >= obj.Count) throw new ArgumentOutOfRangeException(nameof(index));
        if (obj is JsonObject json) return json._members[index];
        int i = 0;
        foreach (var pair in obj)
        {
            if (i++ == index) return pair;
        }
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    /// <summary>Adds a member at the end; a name already present is refused.</summary>
    public void Add(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (IndexOf(key) >= 0) throw new ArgumentException($"An item with the same key has already been added. Key: {key}", nameof(key));
        Append(key, value);
    }

    /// <summary>Adds a member at the end; a name already present is refused.</summary>
    public void Add(KeyValuePair<string, object?> item) => Add(item.Key, item.Value);

    /// <summary>Whether a member of that name exists.</summary>
    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    /// <summary>Whether a member with this key and value exists.</summary>
    public bool Contains(KeyValuePair<string, object?> item)
    {
        int i = IndexOf(item.Key);
        return i >= 0 && Equals(_members[i].Value, item.Value);
    }

    /// <summary>Removes the member of that name; true when one was removed.</summary>
    public bool Remove(string key)
    {
        int i = IndexOf(key);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    /// <summary>Removes the member when both its key and its value match; true when one was removed.</summary>
    public bool Remove(KeyValuePair<string, object?> item)
    {
        int i = IndexOf(item.Key);
        if (i < 0 || !Equals(_members[i].Value, item.Value)) return false;
        RemoveAt(i);
        return true;
    }

    /// <summary>The value of the member named <paramref name="key"/>; false when there is none.</summary>
    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value)
    {
        int i = IndexOf(key);
        if (i < 0)
        {
            value = null;
            return false;
        }
        value = _members[i].Value;
        return true;
    }

    /// <summary>Removes every member.</summary>
    public void Clear()
    {
        _members.Clear();
        _index = null;
    }

    /// <summary>
    /// Copies the members, in order, into <paramref name="array"/> from <paramref name="arrayIndex"/> on.
    /// </summary>
    public void CopyTo(KeyValuePair<string, object?>[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        _members.CopyTo(array, arrayIndex);
    }

    /// <summary>The members in the order they were added (the order of the JSON text when decoded).</summary>
    public List<KeyValuePair<string, object?>>.Enumerator GetEnumerator() => _members.GetEnumerator();

    IEnumerator<KeyValuePair<string, object?>> IEnumerable<KeyValuePair<string, object?>>.GetEnumerator() => _members.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _members.GetEnumerator();

    /// <summary>The object's JSON text with the current strategy.</summary>
    public override string ToString() => OrvaneSimpleJson.SerializeObject(this) ?? string.Empty;

    internal List<KeyValuePair<string, object?>> Members => _members;

    private int IndexOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_index != null) return _index.TryGetValue(key, out int found) ? found : -1;
        var members = _members;
        for (int i = 0; i < members.Count; i++)
        {
            if (string.Equals(members[i].Key, key, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    private void Append(string key, object? value)
    {
        _members.Add(new KeyValuePair<string, object?>(key, value));
        if (_index != null) _index[key] = _members.Count - 1;
        else if (_members.Count > IndexThreshold)
        {
            _index = new Dictionary<string, int>(_members.Count * 2, StringComparer.Ordinal);
            for (int i = 0; i < _members.Count; i++) _index[_members[i].Key] = i;
        }
    }

    private void RemoveAt(int i)
    {
        _members.RemoveAt(i);
        if (_index != null)
        {
            _index.Clear();
            for (int j = 0; j < _members.Count; j++) _index[_members[j].Key] = j;
        }
    }
}
