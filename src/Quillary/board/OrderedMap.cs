using System.Diagnostics.CodeAnalysis;

namespace Quillary.Board;

/// <summary>
/// A map that hands out its entries in the order they were first added. Replacing the value of a
/// key keeps the entry where it was; removing an entry closes the gap. Walking it allocates
/// nothing. The board walks its grid through one of these, so a walk is the same on every run.
/// </summary>
public sealed class OrderedMap<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, int> _index;
    private readonly List<TKey> _keys;
    private readonly List<TValue> _values;

    public OrderedMap() : this(0) { }

    public OrderedMap(int capacity)
    {
        _index = new Dictionary<TKey, int>(capacity);
        _keys = new List<TKey>(capacity);
        _values = new List<TValue>(capacity);
    }

    public int Count => _keys.Count;

    /// <summary>The value of a key. Setting a new key appends it; setting a present key replaces its value in place.</summary>
    public TValue this[TKey key]
    {
        get => _index.TryGetValue(key, out int at) ? _values[at] : throw new KeyNotFoundException($"'{key}' is not in the map.");
        set
        {
            if (_index.TryGetValue(key, out int at))
            {
                _values[at] = value;
                return;
            }
            _index.Add(key, _keys.Count);
            _keys.Add(key);
            _values.Add(value);
        }
    }

    /// <summary>Adds a new key at the end; false (and nothing changes) when the key is present.</summary>
    public bool TryAdd(TKey key, TValue value)
    {
        if (_index.ContainsKey(key)) return false;
        _index.Add(key, _keys.Count);
        _keys.Add(key);
        _values.Add(value);
        return true;
    }

    /// <summary>Adds a new key at the end; throws when the key is present.</summary>
    public void Add(TKey key, TValue value)
    {
        if (!TryAdd(key, value)) throw new ArgumentException($"'{key}' is already in the map.", nameof(key));
    }

    public bool ContainsKey(TKey key) => _index.ContainsKey(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (_index.TryGetValue(key, out int at))
        {
            value = _values[at];
            return true;
        }
        value = default;
        return false;
    }

    public bool Remove(TKey key)
    {
        if (!_index.Remove(key, out int at)) return false;
        _keys.RemoveAt(at);
        _values.RemoveAt(at);
        for (int i = at; i < _keys.Count; i++) _index[_keys[i]] = i;
        return true;
    }

    public void Clear()
    {
        _index.Clear();
        _keys.Clear();
        _values.Clear();
    }

    /// <summary>The key at a place in insertion order.</summary>
    public TKey KeyAt(int position) => _keys[position];

    /// <summary>The value at a place in insertion order.</summary>
    public TValue ValueAt(int position) => _values[position];

    /// <summary>The keys in insertion order (a live view).</summary>
    public IReadOnlyList<TKey> Keys => _keys;

    /// <summary>The values in insertion order (a live view).</summary>
    public IReadOnlyList<TValue> Values => _values;

    public Enumerator GetEnumerator() => new(this);

    /// <summary>Walks the entries in insertion order without allocating.</summary>
    public struct Enumerator
    {
        private readonly OrderedMap<TKey, TValue> _map;
        private int _at;

        internal Enumerator(OrderedMap<TKey, TValue> map)
        {
            _map = map;
            _at = -1;
        }

        public readonly KeyValuePair<TKey, TValue> Current => new(_map._keys[_at], _map._values[_at]);

        public bool MoveNext() => ++_at < _map._keys.Count;
    }
}
