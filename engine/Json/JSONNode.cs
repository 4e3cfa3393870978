/*
 * Turns JSON text into an editable tree of nodes and writes such a tree back as text. Parse lets
 * JsonDocument do the reading, then FromElement copies the result recursively into object, array,
 * string and null nodes that no longer depend on the document. The base class answers reads that a
 * kind does not support with neutral values, and the derived classes override what they do
 * support. ToString starts a recursive WriteTo, in which a container writes its brackets and
 * separators and its children write themselves. Nodes take no locks, so callers must synchronise a
 * tree that one thread changes while another uses it.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine.Json;

/// <summary>
/// Numbers and bools have no kind of their own: they parse to String, so 5 and "5" cannot be told
/// apart afterwards.
/// </summary>
public enum JSONNodeKind { Null, String, Object, Array }

/// <summary>
/// A JSON tree whose leaves are texts. Objects keep member order. The writer puts every value in
/// quotes; the typed views convert a leaf's text: integers in the device culture, reals in en-US,
/// bools as true/false words or else true for any non-empty text; unreadable text gives 0 or false.
/// </summary>
public abstract class JSONNode : IEnumerable<JSONNode>
{
    private static readonly CultureInfo s_enUs = CultureInfo.GetCultureInfo("en-US");

    public abstract JSONNodeKind Kind { get; }
    public bool IsNull => Kind == JSONNodeKind.Null;
    public bool IsObject => Kind == JSONNodeKind.Object;
    public bool IsArray => Kind == JSONNodeKind.Array;
    public bool IsString => Kind == JSONNodeKind.String;

    /// <summary>The leaf's text; "" for objects, arrays and null.</summary>
    public virtual string Value { get => string.Empty; set { } }

    public virtual int Count => 0;

    /// <summary>A member by name; a missing member reads as null (never null itself).</summary>
    public virtual JSONNode this[string key]
    {
        // Returning a node instead of null lets lookups be chained: node["a"]["b"].AsInt gives 0
        // when "a" is absent. Writing through such a chain throws, because the missing node takes
        // no members.
        get => JSONNull.Missing;
        set => throw new InvalidOperationException($"A {Kind} node has no members.");
    }

    public virtual JSONNode this[int index]
    {
        get => JSONNull.Missing;
        set => throw new InvalidOperationException($"A {Kind} node has no elements.");
    }

    public virtual bool HasKey(string key) => false;
    public virtual IEnumerable<string> Keys => Array.Empty<string>();
    public virtual IEnumerable<KeyValuePair<string, JSONNode>> Members => Array.Empty<KeyValuePair<string, JSONNode>>();

    public virtual IEnumerator<JSONNode> GetEnumerator() { yield break; }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// The Integer style takes no decimal point or exponent, so "12.0" and "1e3" give 0, as does a
    /// value past the int range such as "3000000000", which AsLong can still read.
    /// </summary>
    public int AsInt => int.TryParse(Value, NumberStyles.Integer, CultureInfo.CurrentCulture, out int v) ? v : 0;
    public long AsLong => long.TryParse(Value, NumberStyles.Integer, CultureInfo.CurrentCulture, out long v) ? v : 0L;
    /// <summary>
    /// The Float style accepts an exponent but no group separators: "1.5e3" gives 1500, while
    /// "1,500" gives 0.
    /// </summary>
    public float AsFloat => float.TryParse(Value, NumberStyles.Float, s_enUs, out float v) ? v : 0f;
    public double AsDouble => double.TryParse(Value, NumberStyles.Float, s_enUs, out double v) ? v : 0d;

    public bool AsBool
    {
        get
        {
            string v = Value;
            // Only the words true and false, in any letter case, are parsed here. Other text falls
            // through to the emptiness test, so "0" and "no" give true, while null, objects and
            // arrays give false through their empty Value.
            if (bool.TryParse(v, out bool b)) return b;
            return !string.IsNullOrEmpty(v);
        }
    }

    public JSONObject? AsObject => this as JSONObject;
    public JSONArray? AsArray => this as JSONArray;

    /// <summary>
    /// Allows obj["k"] = "v". A null string variable becomes an empty String node, whereas a null
    /// JSONNode assigned by key is stored as a Null node.
    /// </summary>
    public static implicit operator JSONNode(string s) => new JSONString(s);

    /// <summary>Compact text with every value quoted.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        // A negative indent selects the compact form, with no line breaks and no space after
        // colons.
        WriteTo(sb, -1, 0);
        return sb.ToString();
    }

    /// <summary>
    /// The indent is the number of spaces per level; 0 still breaks lines but adds no spaces, and a
    /// negative value gives the compact form.
    /// </summary>
    public string ToString(int indent)
    {
        var sb = new StringBuilder();
        WriteTo(sb, indent, 0);
        return sb.ToString();
    }

    /// <summary>
    /// The depth is the level of the node itself. The caller has already placed the cursor, so an
    /// implementation writes no leading line break, and containers pass depth + 1 to their
    /// children.
    /// </summary>
    internal abstract void WriteTo(StringBuilder sb, int indent, int depth);

    internal static void WriteQuoted(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    internal static void NewLine(StringBuilder sb, int indent, int depth)
    {
        if (indent < 0) return;
        sb.Append('\n').Append(' ', indent * depth);
    }

    /// <summary>Parses JSON text. Numbers and bools become their literal text. Throws <see cref="JsonException"/> on broken text.</summary>
    public static JSONNode Parse(string text)
    {
        // Comments and trailing commas are accepted on reading but leave no trace in the tree, so
        // writing it back loses them.
        var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
        using JsonDocument doc = JsonDocument.Parse(text, options);
        // The tree must be complete before the document is disposed on return, since a JsonElement
        // cannot be read after that.
        return FromElement(doc.RootElement);
    }

    /// <summary>Parses, or returns null (with no exception) for broken text.</summary>
    public static JSONNode? TryParse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return Parse(text); }
        catch (JsonException) { return null; }
    }

    private static JSONNode FromElement(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JSONObject();
                // A repeated name goes through the setter, so the last value wins at the first
                // position: {"a":1,"b":2,"a":3} gives a=3, then b=2.
                foreach (JsonProperty p in e.EnumerateObject()) o[p.Name] = FromElement(p.Value);
                return o;
            case JsonValueKind.Array:
                var a = new JSONArray();
                foreach (JsonElement item in e.EnumerateArray()) a.Add(FromElement(item));
                return a;
            case JsonValueKind.String:
                return new JSONString(e.GetString() ?? string.Empty);
            case JsonValueKind.Number:
                // The raw text keeps the digits as written, so 1.50 stays "1.50" and long numbers
                // lose no precision.
                return new JSONString(e.GetRawText());
            case JsonValueKind.True:
                return new JSONString("true");
            case JsonValueKind.False:
                return new JSONString("false");
            default:
                return new JSONNull();
        }
    }
}

public sealed class JSONString : JSONNode
{
    private string _value;
    public JSONString(string value) { _value = value ?? string.Empty; }
    public override JSONNodeKind Kind => JSONNodeKind.String;
    public override string Value { get => _value; set => _value = value ?? string.Empty; }
    internal override void WriteTo(StringBuilder sb, int indent, int depth) => WriteQuoted(sb, _value);
}

/// <summary>
/// Holds no state, and the inherited setters ignore a Value or throw, so callers cannot alter the
/// shared Missing node.
/// </summary>
public sealed class JSONNull : JSONNode
{
    /// <summary>The shared node a missing member reads as.</summary>
    public static readonly JSONNull Missing = new();
    public override JSONNodeKind Kind => JSONNodeKind.Null;
    internal override void WriteTo(StringBuilder sb, int indent, int depth) => sb.Append("null");
}

public sealed class JSONObject : JSONNode
{
    private readonly List<KeyValuePair<string, JSONNode>> _members = new();
    /// <summary>
    /// Maps a name to its position in _members. Both must change together, or lookups by name
    /// return the wrong member.
    /// </summary>
    private readonly Dictionary<string, int> _index = new();

    public override JSONNodeKind Kind => JSONNodeKind.Object;
    public override int Count => _members.Count;

    public override JSONNode this[string key]
    {
        get => _index.TryGetValue(key, out int i) ? _members[i].Value : JSONNull.Missing;
        set
        {
            value ??= new JSONNull();
            // Replacing a value keeps the member's place in the order; only a new name goes to the
            // end.
            if (_index.TryGetValue(key, out int i)) _members[i] = new(key, value);
            else
            {
                _index[key] = _members.Count;
                _members.Add(new(key, value));
            }
        }
    }

    public override JSONNode this[int index]
    {
        get => index >= 0 && index < _members.Count ? _members[index].Value : JSONNull.Missing;
        // Replaces the value under the existing name. Unlike the getter, it throws for a position
        // out of range, as there is no name to add under.
        set => _members[index] = new(_members[index].Key, value);
    }

    public override bool HasKey(string key) => _index.ContainsKey(key);
    public override IEnumerable<string> Keys => _members.Select(m => m.Key);
    /// <summary>
    /// This is the live list, not a snapshot: adding, removing or replacing a member inside a
    /// foreach over it makes the loop throw.
    /// </summary>
    public override IEnumerable<KeyValuePair<string, JSONNode>> Members => _members;
    public override IEnumerator<JSONNode> GetEnumerator() => _members.Select(m => m.Value).GetEnumerator();

    public void Add(string key, JSONNode value) => this[key] = value;

    public bool Remove(string key)
    {
        if (!_index.TryGetValue(key, out int i)) return false;
        _members.RemoveAt(i);
        _index.Clear();
        // Removal shifts later members down by one, so the positions are rebuilt: after removing a
        // from a, b, c, b moves from 1 to 0.
        for (int j = 0; j < _members.Count; j++) _index[_members[j].Key] = j;
        return true;
    }

    internal override void WriteTo(StringBuilder sb, int indent, int depth)
    {
        sb.Append('{');
        for (int i = 0; i < _members.Count; i++)
        {
            if (i > 0) sb.Append(',');
            NewLine(sb, indent, depth + 1);
            WriteQuoted(sb, _members[i].Key);
            sb.Append(indent >= 0 ? ": " : ":");
            _members[i].Value.WriteTo(sb, indent, depth + 1);
        }
        // Skipped when empty, so an empty object stays {} even in indented output.
        if (_members.Count > 0) NewLine(sb, indent, depth);
        sb.Append('}');
    }
}

public sealed class JSONArray : JSONNode
{
    private readonly List<JSONNode> _items = new();

    public override JSONNodeKind Kind => JSONNodeKind.Array;
    public override int Count => _items.Count;

    public override JSONNode this[int index]
    {
        get => index >= 0 && index < _items.Count ? _items[index] : JSONNull.Missing;
        set
        {
            value ??= new JSONNull();
            // Any index outside the list appends instead of throwing or padding: setting index 7,
            // or -1, on two items stores the value at index 2.
            if (index < 0 || index >= _items.Count) _items.Add(value);
            else _items[index] = value;
        }
    }

    public override IEnumerator<JSONNode> GetEnumerator() => _items.GetEnumerator();

    public void Add(JSONNode value) => _items.Add(value ?? new JSONNull());
    /// <summary>
    /// Throws for an index out of range, unlike the indexer, and moves later items down by one.
    /// </summary>
    public void RemoveAt(int index) => _items.RemoveAt(index);

    internal override void WriteTo(StringBuilder sb, int indent, int depth)
    {
        sb.Append('[');
        for (int i = 0; i < _items.Count; i++)
        {
            if (i > 0) sb.Append(',');
            NewLine(sb, indent, depth + 1);
            _items[i].WriteTo(sb, indent, depth + 1);
        }
        if (_items.Count > 0) NewLine(sb, indent, depth);
        sb.Append(']');
    }
}
