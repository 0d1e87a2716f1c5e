using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Cloud.Tests.Contract;

public sealed class WireContractTests
{
    private static readonly TaggedJson Fields = TaggedJson.OfFields(new Dictionary<string, object?>
    {
        ["coins"] = 12L,
        ["ratio"] = -0.0,
        ["far"] = double.PositiveInfinity,
        ["when"] = new Timestamp(1_700_000_000, 5),
        ["nested"] = new Dictionary<string, object?> { ["list"] = new List<object?> { 1L, null, "<b>" } },
    });

    private static readonly UserBody User = new("u1", "ann@example.com", "Ann <&>", true, 5, null, "dev", 1_700_000_000_000, null, null);

    /// <summary>
    /// Every record of the API with the text it has on the wire. The text is what both ends have always sent; a
    /// record whose text changes here has changed the API for every game already installed.
    /// </summary>
    public static TheoryData<string, object, string> Records => new()
    {
        { "local token", new LocalTokenRequest("a@b.c", "Ann", "https://p"), """{"email":"a@b.c","displayName":"Ann","photoUrl":"https://p"}""" },
        { "sign in", new SignInRequest(null), """{"idToken":null}""" },
        { "refresh", new RefreshTokenRequest("r.t"), """{"refreshToken":"r.t"}""" },
        { "set document", new SetDocumentRequest(Fields), """{"fields":""" + Fields.Text + "}" },
        { "update field", new UpdateFieldRequest("tokenFCM", TaggedJson.OfValue(null)), """{"field":"tokenFCM","value":null}""" },
        {
            "query", new QueryRequest("users", [FilterBody.Of(new QueryFilter("level", FilterOp.NotEqual, 3)), FilterBody.Of(new QueryFilter("x", FilterOp.Equal, 0.5))]),
            """{"collection":"users","filters":[{"field":"level","op":"!=","value":3},{"field":"x","op":"==","value":{"d":0.5}}]}"""
        },
        { "function", new FunctionRequest(TaggedJson.OfValue(new Dictionary<string, object?> { ["offerId"] = "o1" })), """{"data":{"m":{"offerId":"o1"}}}""" },
        { "balances", new BalancesRequest(-5, 7), """{"coins":-5,"gems":7}""" },
        { "create offer, defaults left out", new CreateOfferRequest(null, null, "LOCKED"), """{"status":"LOCKED"}""" },
        { "create offer", new CreateOfferRequest(3, 9, "PENDING"), """{"fees":3,"reward":9,"status":"PENDING"}""" },
        { "offer status", new OfferStatusRequest("COMPLETED"), """{"status":"COMPLETED"}""" },
        { "essentials, nothing", new EssentialsRequest(), "{}" },
        { "essentials", new EssentialsRequest("https://x", 4), """{"appLink":"https://x","latestVersion":4}""" },
        { "id token", new IdTokenAnswer("a.b.c"), """{"idToken":"a.b.c"}""" },
        {
            "session", new SessionAnswer("u1", "e", "d", "p", "s", 1_700_000_000_123, "r"),
            """{"uid":"u1","email":"e","displayName":"d","photoUrl":"p","sessionToken":"s","sessionTokenExpires":1700000000123,"refreshToken":"r"}"""
        },
        { "document", new DocumentAnswer(new DocumentBody("users/u1", Fields)), """{"document":{"path":"users/u1","fields":""" + Fields.Text + "}}" },
        { "no document", new DocumentAnswer(null), """{"document":null}""" },
        { "documents", new DocumentsAnswer([new DocumentBody("a/b", TaggedJson.OfFields(new Dictionary<string, object?>()))]), """{"documents":[{"path":"a/b","fields":{}}]}""" },
        { "function result", new FunctionAnswer(TaggedJson.OfValue(new Dictionary<string, object?> { ["status"] = "SUCCESS" })), """{"result":{"m":{"status":"SUCCESS"}}}""" },
        { "messaging token", new MessagingTokenAnswer("hs1:x"), """{"token":"hs1:x"}""" },
        {
            "users", new UsersAnswer([User]),
            """{"users":[{"uid":"u1","email":"ann@example.com","displayName":"Ann \u003C\u0026\u003E","hasProfile":true,"coins":5,"gems":null,"deviceId":"dev","createdMs":1700000000000,"lastSignInMs":null,"damage":null}]}"""
        },
        {
            "user without profile", new UserAnswer(User with { HasProfile = false, Damage = "unreadable" }, null),
            """{"user":{"uid":"u1","email":"ann@example.com","displayName":"Ann \u003C\u0026\u003E","hasProfile":false,"coins":5,"gems":null,"deviceId":"dev","createdMs":1700000000000,"lastSignInMs":null,"damage":"unreadable"},"profile":null}"""
        },
        { "balances answer", new BalancesAnswer(1, 2), """{"coins":1,"gems":2}""" },
        {
            "ledger", new LedgerAnswer([new LedgerRow(1, "u1", "gems", -50, 10, "megaOffer_unlock o1", 1_700_000_000_000)]),
            """{"entries":[{"id":1,"uid":"u1","field":"gems","delta":-50,"balance":10,"reason":"megaOffer_unlock o1","timeMs":1700000000000}]}"""
        },
        {
            "offers", new OffersAnswer([new OfferRow("o1", "LOCKED", 50, null, TaggedJson.OfValue(new Timestamp(1, 2)))]),
            """{"offers":[{"offerId":"o1","status":"LOCKED","fees":50,"rewardAmount":null,"timestamp":{"t":[1,2]}}]}"""
        },
        { "offer id", new OfferIdAnswer("o1"), """{"offerId":"o1"}""" },
        { "essentials answer", new EssentialsAnswer(null, TaggedJson.OfValue(7L)), """{"appLink":null,"latestVersion":7}""" },
        { "stream position", new StreamPosition(42), """{"seq":42}""" },
        {
            "change batch", new ChangeBatch([new ChangeRow(43, "", "users"), new ChangeRow(44, "users/u1", "users")], 45),
            """{"changes":[{"seq":43,"path":"","parent":"users"},{"seq":44,"path":"users/u1","parent":"users"}],"seq":45}"""
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_has_its_text_on_the_wire_and_reads_back_to_the_same_text(string what, object record, string wire)
    {
        var info = WireJsonContext.Default.GetTypeInfo(record.GetType())!;
        string written = JsonSerializer.Serialize(record, info);
        Assert.True(wire == written, $"{what}: expected {wire}\n but wrote {written}");
        var read = JsonSerializer.Deserialize(written, info)!;
        Assert.Equal(written, JsonSerializer.Serialize(read, info));
    }

    [Fact]
    public void The_table_above_holds_every_record_of_the_context()
    {
        var inTable = Records.Select(row => row[1].GetType()).ToHashSet();
        // What the context generates, read from its generated properties: the records and what they carry.
        var generated = typeof(WireJsonContext).GetProperties()
            .Where(p => p.PropertyType.IsGenericType && p.PropertyType.GetGenericTypeDefinition() == typeof(JsonTypeInfo<>))
            .Select(p => p.PropertyType.GetGenericArguments()[0])
            .Where(t => t.Namespace == typeof(WireJsonContext).Namespace && t.IsClass && t != typeof(TaggedJson))
            .ToList();
        Assert.NotEmpty(generated);
        Assert.Empty(generated.Where(t => !inTable.Contains(t) && !IsOnlyInside(t)).Select(t => t.Name));
    }

    // Records that only ever travel inside another one are covered by the rows of the records that carry them.
    private static bool IsOnlyInside(Type t) => t == typeof(DocumentBody) || t == typeof(FilterBody) || t == typeof(UserBody) || t == typeof(LedgerRow)
        || t == typeof(OfferRow) || t == typeof(ChangeRow);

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
        var read = JsonSerializer.Deserialize(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new SetDocumentRequest(Fields), WireJsonContext.Default.SetDocumentRequest)),
            WireJsonContext.Default.SetDocumentRequest)!;
        var fields = read.Fields!.ToFields("fields");
        Assert.Equal(12L, fields["coins"]);
        Assert.True(double.IsNegative((double)fields["ratio"]!));
        Assert.Equal(double.PositiveInfinity, fields["far"]);
        Assert.Equal(new Timestamp(1_700_000_000, 5), fields["when"]);
        Assert.Equal(Fields.Text, TaggedJson.OfFields(fields).Text);
        var bad = Assert.Throws<CloudException>(() => new TaggedJson("5").ToFields("\"fields\""));
        Assert.Equal(CloudErrorCode.InvalidArgument, bad.Code);
        Assert.Equal(CloudErrorCode.InvalidArgument, Assert.Throws<CloudException>(() => new TaggedJson("""{"zz":1}""").ToValue("v")).Code);
    }
}
