using System.Collections;
using Engine;

namespace Vellicor;

/// <summary>
/// A map filled as two parallel lists (keys, values) and folded into a dictionary on the first read
/// of <see cref="Dict"/>. The fold stops for good at a null key, a key without a value, or a
/// duplicate key, and logs an error naming it; the map keeps what came before the fault.
/// </summary>
public class Dictionary_Serializable<K, V> : IEnumerable<KeyValuePair<K, V>> where K : notnull
{
    protected List<K> _keys = new();
    protected List<V> _values = new();
    private readonly Dictionary<K, V> _dictionary = new();
    private bool _initiated;
    private bool _faulted;

    public Dictionary_Serializable() { }

    public Dictionary_Serializable(IEnumerable<K> keys, IEnumerable<V> values)
    {
        _keys = keys.ToList();
        _values = values.ToList();
    }

    public List<K> Keys => _keys;
    public List<V> Values => _values;

    public Dictionary<K, V> Dict
    {
        get
        {
            Build();
            return _dictionary;
        }
    }

    private void Build()
    {
        // A fold that met a fault keeps the map as it left it, on every later read.
        if (_initiated || _faulted) return;
        for (int i = 0; i < _keys.Count; i++)
        {
            K key = _keys[i];
            string? fault = key is null ? $"Key is null (index {i})"
                : i >= _values.Count ? $"value list index is out of range: key {key} has no value"
                : _dictionary.ContainsKey(key) ? $"duplicate key: {key}"
                : null;
            if (fault is not null)
            {
                Log.Error("[Dictionary_Serializable] " + fault);
                _faulted = true;
                return;
            }
            _dictionary.Add(key!, _values[i]);
        }
        _initiated = true;
    }

    public IEnumerator<KeyValuePair<K, V>> GetEnumerator() => _dictionary.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
