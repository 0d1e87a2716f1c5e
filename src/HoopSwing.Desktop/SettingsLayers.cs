using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace HoopSwing.Desktop;

/// <summary>
/// The settings' layers flattened into one table of "Section:Key" to text, read the way the configuration
/// library reads them (JSON objects nest with ':', array items are numbered, keys ignore case, a later layer
/// wins; <c>HOOPSWING_Section__Key</c> in the environment is Section:Key) but without its file providers and
/// their assemblies, which cost the start of every launch more than the two small files they read.
/// </summary>
internal sealed class SettingsLayers
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public Dictionary<string, string?> Values { get; } = new(StringComparer.OrdinalIgnoreCase);

    public string? this[string key] => Values.GetValueOrDefault(key);

    /// <summary>
    /// Adds a settings file over what is there; a missing file adds nothing, and a file that cannot be read or is
    /// not a JSON object is left out whole, with the reason in <paramref name="warnings"/>.
    /// </summary>
    public void AddJsonFile(string path, List<string>? warnings)
    {
        if (!File.Exists(path)) return;
        Dictionary<string, string?> file;
        try
        {
            file = ReadJson(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            warnings?.Add($"Settings file {path} was ignored: {ex.GetBaseException().Message}");
            return;
        }
        foreach (var (key, value) in file) Values[key] = value;
    }

    /// <summary>Adds the variables that start with <paramref name="prefix"/> (in any case), without it.</summary>
    public void AddEnvironment(string prefix, IDictionary variables)
    {
        foreach (DictionaryEntry entry in variables)
        {
            if (entry.Key is not string name || !name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) continue;
            Values[name[prefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = entry.Value as string;
        }
    }

    public void Add(IEnumerable<KeyValuePair<string, string?>> layer)
    {
        foreach (var (key, value) in layer) Values[key] = value;
    }

    /// <summary>
    /// Sets <paramref name="target"/>'s public properties from the keys under <paramref name="section"/>, the way the
    /// configuration binder sets them, without its assemblies and their JIT at every start: a missing key keeps the
    /// default, a text takes the value as it stands (null and "" too), a number, switch or choice left empty keeps
    /// its default, and a nested settings object is read from its own keys.
    /// </summary>
    /// <exception cref="FormatException">A value that does not parse as its property's type, with the parser's reason.</exception>
    public void Bind(string section, object target)
    {
        foreach (var property in target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0) continue;
            var key = $"{section}:{property.Name}";
            var type = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
            bool writable = property.SetMethod is { IsPublic: true };
            if (type == typeof(string))
            {
                if (writable && Values.TryGetValue(key, out var text)) property.SetValue(target, text);
            }
            else if (type == typeof(int) || type == typeof(double) || type == typeof(bool) || type.IsEnum)
            {
                if (writable && Values.TryGetValue(key, out var raw) && !string.IsNullOrEmpty(raw))
                    property.SetValue(target, Parse(raw, type));
            }
            else if (type.IsClass && property.GetValue(target) is { } child)
            {
                Bind(key, child);
            }
            else
            {
                throw new NotSupportedException($"The settings reader has no parser for {type.Name} ({key}).");
            }
        }
    }

    private static object Parse(string raw, Type type)
    {
        try
        {
            if (type == typeof(int)) return int.Parse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (type == typeof(double)) return double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (type == typeof(bool)) return bool.Parse(raw);
            return Enum.Parse(type, raw, ignoreCase: true);
        }
        catch (Exception ex) when (ex is OverflowException or ArgumentException)
        {
            throw new FormatException(ex.Message, ex);
        }
    }

    /// <summary>One file's keys and values; throws <see cref="FormatException"/> for what the game will not guess at.</summary>
    internal static Dictionary<string, string?> ReadJson(ReadOnlyMemory<byte> json)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        using var doc = JsonDocument.Parse(json, JsonOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException($"The top-level JSON element must be an object, not {doc.RootElement.ValueKind}.");
        Flatten(doc.RootElement, null, values);
        return values;
    }

    private static void Flatten(JsonElement element, string? prefix, Dictionary<string, string?> values)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                bool anyProperty = false;
                foreach (var property in element.EnumerateObject())
                {
                    anyProperty = true;
                    var key = prefix is null ? property.Name : $"{prefix}:{property.Name}";
                    // Two spellings of one key in one file: which one was meant cannot be told.
                    if (values.ContainsKey(key) || HasChildren(values, key))
                        throw new FormatException($"The key '{key}' is given twice.");
                    Flatten(property.Value, key, values);
                }
                if (!anyProperty && prefix is not null) values[prefix] = "";
                break;
            case JsonValueKind.Array:
                int index = 0;
                foreach (var item in element.EnumerateArray())
                    Flatten(item, $"{prefix}:{index++}", values);
                if (index == 0 && prefix is not null) values[prefix] = "";
                break;
            case JsonValueKind.Null:
                values[prefix!] = null;
                break;
            case JsonValueKind.String:
                values[prefix!] = element.GetString();
                break;
            default:
                // Numbers as written and true/false: the readers parse the text, as they do an environment value.
                values[prefix!] = element.ValueKind switch
                {
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => element.GetRawText(),
                };
                break;
        }
    }

    private static bool HasChildren(Dictionary<string, string?> values, string key)
    {
        var start = key + ":";
        foreach (var k in values.Keys)
            if (k.StartsWith(start, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
