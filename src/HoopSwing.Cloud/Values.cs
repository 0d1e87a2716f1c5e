using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace HoopSwing.Cloud;

/// <summary>
/// The cloud's value model and its lossless text form. Inside the cloud a value is one of: null, bool, long, double,
/// string, <see cref="Timestamp"/>, a list (<see cref="List{T}"/> of values) or a map (<see cref="Dictionary{TKey,TValue}"/>
/// of string to value). Integers stay 64-bit and exact, doubles keep every bit (NaN and infinities included), and
/// the two never turn into each other on the way through the store.
/// </summary>
internal static class Values
{
    /// <summary>Turns what game code hands us into the cloud's value model, refusing what the cloud cannot keep.</summary>
    public static object? Normalize(object? value, string where)
    {
        switch (value)
        {
            case null: return null;
            case bool b: return b;
            case string s: return s;
            case int i: return (long)i;
            case long l: return l;
            case short sh: return (long)sh;
            case sbyte sb: return (long)sb;
            case byte by: return (long)by;
            case ushort us: return (long)us;
            case uint ui: return (long)ui;
            case ulong ul when ul <= long.MaxValue: return (long)ul;
            case ulong: throw Invalid(where, "an unsigned integer above the 64-bit signed range");
            case float f: return (double)f;
            case double d: return d;
            case Timestamp t: return t;
            case DateTime dt: return Timestamp.FromDateTime(dt);
            case DateTimeOffset dto: return Timestamp.FromDateTimeOffset(dto);
            case IDictionary<string, object?> map:
            {
                var result = new Dictionary<string, object?>(map.Count, StringComparer.Ordinal);
                foreach (var (k, v) in map) result[CheckKey(k, where)] = Normalize(v, where + "." + k);
                return result;
            }
            case IDictionary legacy:
            {
                var result = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (DictionaryEntry e in legacy)
                {
                    if (e.Key is not string k) throw Invalid(where, "a map whose keys are not all text");
                    result[CheckKey(k, where)] = Normalize(e.Value, where + "." + k);
                }
                return result;
            }
            case IEnumerable seq:
            {
                var list = new List<object?>();
                int n = 0;
                foreach (var item in seq) list.Add(Normalize(item, $"{where}[{n++}]"));
                return list;
            }
            default:
                throw Invalid(where, "a value of type " + value.GetType().Name);
        }
    }

    public static Dictionary<string, object?> NormalizeFields(IDictionary<string, object?>? fields, string where)
    {
        if (fields is null) throw new CloudException(CloudErrorCode.InvalidArgument, $"{where}: the document data is missing.");
        return (Dictionary<string, object?>)Normalize(fields, where)!;
    }

    private static string CheckKey(string key, string where)
    {
        if (key.Length == 0) throw Invalid(where, "an empty field name");
        return key;
    }

    private static CloudException Invalid(string where, string what) =>
        new(CloudErrorCode.InvalidArgument, $"{where}: the cloud cannot store {what}.");

    // ---- text form ----
    // Scalars that JSON already tells apart are written plainly (null, true/false, strings, integers); everything
    // else is an object with exactly one tag key: "d" double, "t" timestamp, "m" map. Lists are JSON arrays.

    public static string EncodeFields(IReadOnlyDictionary<string, object?> fields)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (k, v) in fields) { w.WritePropertyName(k); Write(w, v); }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string Encode(object? value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        using (var w = new Utf8JsonWriter(buffer)) Write(w, value);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case long l: w.WriteNumberValue(l); break;
            case double d:
                w.WriteStartObject();
                // Negative zero is written as text: a JSON number "-0" comes back as 0 from stores that keep numbers
                // as decimals (PostgreSQL's jsonb does).
                if (d == 0 && double.IsNegative(d)) w.WriteString("d", "-0");
                else if (double.IsFinite(d)) w.WriteNumber("d", d);
                else w.WriteString("d", double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
                w.WriteEndObject();
                break;
            case Timestamp t:
                w.WriteStartObject();
                w.WriteStartArray("t"); w.WriteNumberValue(t.Seconds); w.WriteNumberValue(t.Nanoseconds); w.WriteEndArray();
                w.WriteEndObject();
                break;
            case IReadOnlyDictionary<string, object?> map:
                w.WriteStartObject();
                w.WriteStartObject("m");
                foreach (var (k, v) in map) { w.WritePropertyName(k); Write(w, v); }
                w.WriteEndObject();
                w.WriteEndObject();
                break;
            case IReadOnlyList<object?> list:
                w.WriteStartArray();
                foreach (var item in list) Write(w, item);
                w.WriteEndArray();
                break;
            default:
                throw new InvalidOperationException("Not a normalised cloud value: " + value.GetType().Name);
        }
    }

    public static Dictionary<string, object?> DecodeFields(string json) => DecodeFields(Encoding.UTF8.GetBytes(json));

    /// <summary>Reads a stored document straight from its UTF-8 bytes (the store hands them over without a string in between).</summary>
    public static Dictionary<string, object?> DecodeFields(ReadOnlySpan<byte> utf8)
    {
        var r = new Utf8JsonReader(utf8);
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw new FormatException("A stored document is not a JSON object.");
        var map = ReadMapBody(ref r);
        if (r.Read()) throw new FormatException("A stored document has text after its end.");
        return map;
    }

    public static object? Decode(string json)
    {
        var r = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        if (!r.Read()) throw new FormatException("An empty stored value.");
        return ReadValue(ref r);
    }

    // The reader stands on the map's StartObject; afterwards it stands on its EndObject.
    private static Dictionary<string, object?> ReadMapBody(ref Utf8JsonReader r)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndObject) return map;
            string name = r.GetString()!;
            Next(ref r);
            map[name] = ReadValue(ref r);
        }
    }

    private static void Next(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw new FormatException("A stored value ends too early.");
    }

    private static object? ReadValue(ref Utf8JsonReader r)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.Null: return null;
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.String: return r.GetString();
            case JsonTokenType.Number:
                if (r.TryGetInt64(out long l)) return l;
                throw new FormatException("A stored integer lies outside the 64-bit range.");
            case JsonTokenType.StartArray:
            {
                var list = new List<object?>();
                while (true)
                {
                    Next(ref r);
                    if (r.TokenType == JsonTokenType.EndArray) return list;
                    list.Add(ReadValue(ref r));
                }
            }
            case JsonTokenType.StartObject:
            {
                Next(ref r);
                if (r.TokenType != JsonTokenType.PropertyName) throw new FormatException("A stored value has no type tag.");
                string tag = r.GetString()!;
                Next(ref r);
                object? value;
                switch (tag)
                {
                    case "d":
                        value = r.TokenType == JsonTokenType.Number ? r.GetDouble() : r.GetString() switch
                        {
                            "NaN" => double.NaN,
                            "Infinity" => double.PositiveInfinity,
                            "-Infinity" => double.NegativeInfinity,
                            "-0" => -0.0,
                            var other => throw new FormatException("Unreadable stored double: " + other),
                        };
                        break;
                    case "t":
                        if (r.TokenType != JsonTokenType.StartArray) throw new FormatException("Unreadable stored timestamp.");
                        Next(ref r);
                        long seconds = r.GetInt64();
                        Next(ref r);
                        int nanos = r.GetInt32();
                        Next(ref r);
                        if (r.TokenType != JsonTokenType.EndArray) throw new FormatException("Unreadable stored timestamp.");
                        value = new Timestamp(seconds, nanos);
                        break;
                    case "m":
                        if (r.TokenType != JsonTokenType.StartObject) throw new FormatException("Unreadable stored map.");
                        value = ReadMapBody(ref r);
                        break;
                    default:
                        throw new FormatException("Unknown stored type tag: " + tag);
                }
                Next(ref r);
                if (r.TokenType != JsonTokenType.EndObject) throw new FormatException("A stored value has more than one type tag.");
                return value;
            }
            default:
                throw new FormatException("Unreadable stored value.");
        }
    }

    /// <summary>
    /// The key under which a field's value is indexed for equality filters. Numbers share one family, so 1 and 1.0
    /// match each other as they do in the cloud's queries; every other type only matches its own kind.
    /// </summary>
    public static string IndexKey(object? value) => value switch
    {
        null => "z",
        bool b => b ? "b:1" : "b:0",
        string s => "s:" + s,
        long l => "n:" + l.ToString(CultureInfo.InvariantCulture),
        double d when double.IsFinite(d) && Math.Floor(d) == d && d >= -9.2e18 && d <= 9.2e18 =>
            "n:" + ((long)d).ToString(CultureInfo.InvariantCulture),
        double d => "n:" + d.ToString("R", CultureInfo.InvariantCulture),
        Timestamp t => "t:" + t.Seconds.ToString(CultureInfo.InvariantCulture) + ":" + t.Nanoseconds.ToString(CultureInfo.InvariantCulture),
        _ => "j:" + Encode(value),
    };

    public static bool DeepEquals(object? a, object? b) => Encode(a) == Encode(b);

    /// <summary>A readable text form for log lines and operator tables (not the stored form).</summary>
    public static string Describe(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        Timestamp t => t.ToString(),
        IReadOnlyDictionary<string, object?> m => "{" + string.Join(", ", m.Select(kv => kv.Key + ": " + Describe(kv.Value))) + "}",
        IReadOnlyList<object?> list => "[" + string.Join(", ", list.Select(Describe)) + "]",
        _ => value.ToString() ?? "",
    };

    /// <summary>A deep copy, so a snapshot handed to game code never shares mutable maps or lists with the cache.</summary>
    public static object? Clone(object? value) => value switch
    {
        Dictionary<string, object?> m => CloneFields(m),
        List<object?> l => l.Select(Clone).ToList(),
        _ => value,
    };

    public static Dictionary<string, object?> CloneFields(IReadOnlyDictionary<string, object?> fields)
    {
        var copy = new Dictionary<string, object?>(fields.Count, StringComparer.Ordinal);
        foreach (var (k, v) in fields) copy[k] = Clone(v);
        return copy;
    }

    /// <summary>Sets one field of a document's fields; a dotted name reaches into maps, making them as needed.</summary>
    public static void SetField(Dictionary<string, object?> fields, string fieldPath, object? value)
    {
        var parts = fieldPath.Split('.');
        if (parts.Any(p => p.Length == 0)) throw new CloudException(CloudErrorCode.InvalidArgument, $"The field name \"{fieldPath}\" is not valid.");
        var map = fields;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (map.TryGetValue(parts[i], out var inner) && inner is Dictionary<string, object?> m) map = m;
            else
            {
                var created = new Dictionary<string, object?>(StringComparer.Ordinal);
                map[parts[i]] = created;
                map = created;
            }
        }
        map[parts[^1]] = value;
    }
}
