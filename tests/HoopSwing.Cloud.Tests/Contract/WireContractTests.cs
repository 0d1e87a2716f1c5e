/*
 * Pins the JSON that both ends of the API exchange, using the source-generated WireJsonContext.
 * The samples in WireSamples are written, compared with their exact text and read back, and a
 * reflection check makes sure that the sample table keeps up with the context. Further tests feed
 * in answers that must not read, tell a missing member from a null one, and send tagged field
 * values on a round trip.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Cloud.Tests.Contract;

public sealed class WireContractTests
{
    public static TheoryData<string, object, string> Records => WireSamples.Records;

    /// <summary>
    /// The second comparison is between texts, not objects, because lists inside two separately
    /// read records would be compared by reference and never match.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_has_its_text_on_the_wire_and_reads_back_to_the_same_text(string what, object record, string wire)
    {
        // The row holds a plain object, so the type information is looked up by its runtime type.
        // A type the context doesn't know gives null here, and the serializer then throws.
        var info = WireJsonContext.Default.GetTypeInfo(record.GetType())!;
        string written = JsonSerializer.Serialize(record, info);
        Assert.True(wire == written, $"{what}: expected {wire}\n but wrote {written}");
        var read = JsonSerializer.Deserialize(written, info)!;
        Assert.Equal(written, JsonSerializer.Serialize(read, info));
    }

    [Fact]
    public void The_table_above_holds_every_record_of_the_context()
    {
        // A class of the contract's namespace that the context generates must have a row in the
        // table or be named in IsOnlyInside; otherwise the test fails and lists its name.
        var inTable = Records.Select(row => row[1].GetType()).ToHashSet();
        // What the context generates, read from its generated properties: the records and what they carry.
        var generated = typeof(WireJsonContext).GetProperties()
            .Where(p => p.PropertyType.IsGenericType && p.PropertyType.GetGenericTypeDefinition() == typeof(JsonTypeInfo<>))
            .Select(p => p.PropertyType.GetGenericArguments()[0])
            .Where(t => t.Namespace == typeof(WireJsonContext).Namespace && t.IsClass && t != typeof(TaggedJson))
            .ToList();
        // Without this check, a filter that matched no property would leave an empty list and the
        // next assertion would pass without testing anything.
        Assert.NotEmpty(generated);
        Assert.Empty(generated.Where(t => !inTable.Contains(t) && !IsOnlyInside(t)).Select(t => t.Name));
    }

    // Records that only ever travel inside another one are covered by the rows of the records that carry them.
    private static bool IsOnlyInside(Type t) => t == typeof(DocumentBody) || t == typeof(FilterBody) || t == typeof(UserBody) || t == typeof(LedgerRow)
        || t == typeof(OfferRow) || t == typeof(ChangeRow);

    /// <summary>
    /// Each row breaks one thing: a member is missing, null, of the wrong JSON type or spelled in
    /// another case. "Token" for "token" counts as missing, since names match by case.
    /// </summary>
    public static TheoryData<string, string, string> BadAnswers => new()
    {
        // what, record, answer text
        { "a session without its refresh token", nameof(SessionAnswer), """{"uid":"u","email":"e","displayName":"d","photoUrl":"p","sessionToken":"s","sessionTokenExpires":1}""" },
        { "a user id that is null", nameof(SessionAnswer), """{"uid":null,"email":"e","displayName":"d","photoUrl":"p","sessionToken":"s","sessionTokenExpires":1,"refreshToken":"r"}""" },
        { "an expiry written as text", nameof(SessionAnswer), """{"uid":"u","email":"e","displayName":"d","photoUrl":"p","sessionToken":"s","sessionTokenExpires":"1","refreshToken":"r"}""" },
        { "a function answer without its result", nameof(FunctionAnswer), "{}" },
        { "a member named in another case", nameof(MessagingTokenAnswer), """{"Token":"x"}""" },
        { "a batch without its list", nameof(ChangeBatch), """{"seq":4}""" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void An_answer_that_lacks_what_the_record_needs_does_not_read(string what, string record, string text)
    {
        var type = typeof(WireJsonContext).Assembly.GetType(typeof(WireJsonContext).Namespace + "." + record)!;
        var info = WireJsonContext.Default.GetTypeInfo(type)!;
        Assert.True(Throws(() => JsonSerializer.Deserialize(text, info)), what);
    }

    /// <summary>
    /// Only a JsonException counts as a refusal. A successful read gives false, and any other
    /// exception passes through and fails the test by itself.
    /// </summary>
    private static bool Throws(Action read)
    {
        try
        {
            read();
            return false;
        }
        catch (JsonException)
        {
            return true;
        }
    }

    [Fact]
    public void A_request_tells_a_member_left_out_from_a_tagged_null()
    {
        // For "{}" Value stays null, while a written null arrives as a TaggedJson whose decoded
        // value is null. That difference lets an update set a field to null without being mistaken
        // for a request that lacks its value. Field has no such wrapper, so a written null is
        // simply null there.
        var absent = JsonSerializer.Deserialize("{}", WireJsonContext.Default.UpdateFieldRequest)!;
        var nulls = JsonSerializer.Deserialize("""{"field":null,"value":null}""", WireJsonContext.Default.UpdateFieldRequest)!;
        Assert.Null(absent.Value);
        Assert.Null(nulls.Field);
        Assert.NotNull(nulls.Value);
        Assert.Null(nulls.Value.ToValue("value"));
        // A batch from an older server without where the stream stands still reads.
        Assert.Null(JsonSerializer.Deserialize("""{"changes":[]}""", WireJsonContext.Default.ChangeBatch)!.Seq);
    }

    [Fact]
    public void Tagged_values_come_back_exactly_as_they_went()
    {
        var read = JsonSerializer.Deserialize(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new SetDocumentRequest(WireSamples.Fields), WireJsonContext.Default.SetDocumentRequest)),
            WireJsonContext.Default.SetDocumentRequest)!;
        var fields = read.Fields!.ToFields("fields");
        Assert.Equal(12L, fields["coins"]);
        // Negative zero equals zero, so an equality check would not notice a lost sign.
        Assert.True(double.IsNegative((double)fields["ratio"]!));
        Assert.Equal(double.PositiveInfinity, fields["far"]);
        Assert.Equal(new Timestamp(1_700_000_000, 5), fields["when"]);
        // Comparing the whole text also covers the nested map and its list, which have no
        // assertion of their own.
        Assert.Equal(WireSamples.Fields.Text, TaggedJson.OfFields(fields).Text);
        // The text "5" is valid JSON but not a map of fields, and "zz" is not a known tag. Both
        // must surface as InvalidArgument rather than as a JSON error.
        var bad = Assert.Throws<CloudException>(() => new TaggedJson("5").ToFields("\"fields\""));
        Assert.Equal(CloudErrorCode.InvalidArgument, bad.Code);
        Assert.Equal(CloudErrorCode.InvalidArgument, Assert.Throws<CloudException>(() => new TaggedJson("""{"zz":1}""").ToValue("v")).Code);
    }
}
