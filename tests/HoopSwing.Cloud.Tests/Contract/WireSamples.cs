/*
 * Supplies the sample records and the exact JSON expected for each, which WireContractTests
 * writes, compares and reads back. Records builds its table anew on each access from the two
 * shared samples, Fields and User, and from values given in the rows. Rows that splice in
 * Fields.Text check only the JSON around the fields, because both sides use the same text; the
 * tagged forms are spelled out in other rows, such as {"d":0.5} for a double and {"t":[1,2]} for a
 * timestamp. Null handling differs by record: a sign-in writes "nonce":null, while a create-offer
 * request leaves its null numbers out.
 */
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Cloud.Tests.Contract;

/// <summary>Every record of the API with a sample of each, shared by the tests of both ends.</summary>
public static class WireSamples
{
    /// <summary>
    /// The values are ones a careless encoding would lose: a long that must not turn into a double,
    /// a negative zero, an infinity that JSON has no number for, a timestamp with both parts set,
    /// and a null and markup characters inside a list in a nested map. The round-trip test in
    /// WireContractTests reads coins, ratio, far and when by name and value, so a change to one of
    /// these must be made there too. The nested entry is checked only through the text of the whole
    /// map.
    /// </summary>
    public static readonly TaggedJson Fields = TaggedJson.OfFields(new Dictionary<string, object?>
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
        { "sign in", new SignInRequest(null), """{"idToken":null,"nonce":null}""" },
        { "sign in with a nonce", new SignInRequest("a.b.c", "n-1"), """{"idToken":"a.b.c","nonce":"n-1"}""" },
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
}
