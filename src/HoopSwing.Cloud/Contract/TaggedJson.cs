using System.Text.Json;
using System.Text.Json.Serialization;

namespace HoopSwing.Cloud.Contract;

/// <summary>
/// A value or a set of document fields in the cloud's tagged form (the one the store keeps), carried inside a
/// record as the exact JSON text it has on the wire. Writing puts the text back as it stands and reading keeps the
/// text as it came, so integers, doubles, timestamps and maps arrive exactly as sent. A JSON null that is there is
/// a tagged null; a member that is absent is no <see cref="TaggedJson"/> at all.
/// </summary>
[JsonConverter(typeof(TaggedJsonConverter))]
public sealed class TaggedJson
{
    public string Text { get; }

    public TaggedJson(string text) => Text = text;

    public static TaggedJson OfValue(object? value) => new(Values.Encode(value));

    public static TaggedJson OfFields(IReadOnlyDictionary<string, object?> fields) => new(Values.EncodeFields(fields));

    /// <summary>The value; text that is not in the tagged form is an <see cref="CloudErrorCode.InvalidArgument"/> naming <paramref name="where"/>.</summary>
    public object? ToValue(string where)
    {
        try
        {
            return Values.Decode(Text);
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            throw new CloudException(CloudErrorCode.InvalidArgument, $"{where} is not a value in the cloud's form ({e.Message}).");
        }
    }

    /// <summary>Document fields, checked as a write from game code is checked.</summary>
    public Dictionary<string, object?> ToFields(string where)
    {
        if (!Text.StartsWith('{'))
            throw new CloudException(CloudErrorCode.InvalidArgument, $"{where} must be a JSON object of fields.");
        Dictionary<string, object?> fields;
        try
        {
            fields = Values.DecodeFields(Text);
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            throw new CloudException(CloudErrorCode.InvalidArgument, $"{where} is not a document in the cloud's form ({e.Message}).");
        }
        return Values.NormalizeFields(fields, where);
    }

    public override string ToString() => Text;
}

public sealed class TaggedJsonConverter : JsonConverter<TaggedJson>
{
    // Called for a JSON null too, which is a value of its own in the tagged form.
    public override bool HandleNull => true;

    public override TaggedJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        return new TaggedJson(doc.RootElement.GetRawText());
    }

    public override void Write(Utf8JsonWriter writer, TaggedJson? value, JsonSerializerOptions options)
    {
        if (value is null) writer.WriteNullValue();
        else writer.WriteRawValue(value.Text);
    }
}
