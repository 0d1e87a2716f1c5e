/*
 * Holds server and client to one contract in two ways: record by record as serialised text, and
 * call by call over HTTP against a started server. xUnit builds a new instance for each test and
 * each theory row, so each one has a fixture and server of its own and shares no data with the
 * others. The long test is a single ordered story: its later steps use the session, profile and
 * offer left by earlier ones, so moving a step can break those after it.
 */
using System.Text.Json;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Contract;
using HoopSwing.Cloud.Tests.Contract;

namespace HoopSwing.Server.Tests;

/// <summary>The server and the game's HTTP transport speak one contract: the same text for each record, and every call understood.</summary>
public sealed class WireAgreementTests : IAsyncLifetime
{
    private readonly ServerFixture _f = new();
    private ServerApp _server = null!;

    public async Task InitializeAsync() => _server = await _f.StartAsync();
    public Task DisposeAsync() => _f.DisposeAsync().AsTask();

    /// <summary>
    /// MemberData needs a static member to read its rows from, so this passes on the shared
    /// samples, each a label, a record and its expected text.
    /// </summary>
    public static TheoryData<string, object, string> Records => WireSamples.Records;

    [Theory]
    [MemberData(nameof(Records))]
    public void The_server_writes_and_reads_each_record_as_the_client_does(string what, object record, string wire)
    {
        // The record arrives typed as object, so the type information is looked up by its runtime
        // type; going by the declared type would not select the record's own contract.
        var server = _server.AnswerJson;
        string written = JsonSerializer.Serialize(record, server.GetTypeInfo(record.GetType()));
        Assert.True(wire == written, $"{what}: the server writes {written}");
        // The server's text is read with the client's context and written again, so a property the
        // client fails to read back shows up as a difference in the text.
        var read = JsonSerializer.Deserialize(written, WireJsonContext.Default.GetTypeInfo(record.GetType())!)!;
        Assert.Equal(wire, JsonSerializer.Serialize(read, WireJsonContext.Default.GetTypeInfo(record.GetType())!));
    }

    [Fact]
    public async Task Every_call_of_the_transport_is_understood_by_the_server_and_values_come_back_exactly()
    {
        using var transport = new HttpTransport(ServerFixture.UrlOf(_server));
        var none = CancellationToken.None;
        await transport.OpenAsync(none);
        var grant = await transport.SignInAsync(
            await transport.IssueLocalGoogleIdTokenAsync(new IdentityAccount("ann@example.com", "Ann <&> é", "https://p/a.png"), none), nonce: null, none);
        Assert.Equal("Ann <&> é", grant.DisplayName);
        Assert.True(grant.SessionTokenExpires > DateTimeOffset.UtcNow);
        // From here on the renewed grant is the one in use: a refresh token works once, and the
        // sign-out at the end needs one that is still good.
        grant = await transport.RefreshAsync(grant.RefreshToken, none);
        string token = grant.SessionToken, uid = grant.Uid, profilePath = Paths.User(uid);
        var changes = new List<DocumentChange>();
        // Subscribed before the first write, so the profile and offer changes looked for later
        // come after it. Batches may arrive on another thread, hence the lock around each use of
        // the list.
        using var stream = await transport.SubscribeChangesAsync(-1, batch => { lock (changes) changes.AddRange(batch); }, none);

        Assert.Null(await transport.GetDocumentAsync(token, profilePath, none));
        // The transport is handed values the client has already put in the cloud's own types.
        var profile = new Dictionary<string, object?>
        {
            ["coins"] = 0L,
            ["gems"] = 0L,
            ["level"] = 0L,
            ["ratingDone"] = false,
            ["timeJoining"] = new Timestamp(1_700_000_000, 123_456_789),
            ["tokenFCM"] = "",
            ["userAndroidId"] = "dev<1>",
            ["userCountry"] = "",
            ["userEmail"] = grant.Email,
            ["userId"] = uid,
            ["userName"] = grant.DisplayName,
            ["userPhotoURL"] = "",
            ["utmAvailable"] = false,
            ["utmSource"] = "",
        };
        // The whole document is written first and one field changed after; the local copy then
        // gets the same change, and both are compared in encoded form, down to the timestamp's
        // nanoseconds.
        await transport.SetDocumentAsync(token, profilePath, profile, none);
        await transport.UpdateFieldAsync(token, profilePath, "tokenFCM", "push\"token", none);
        var stored = (await transport.GetDocumentAsync(token, profilePath, none))!;
        profile["tokenFCM"] = "push\"token";
        Assert.Equal(HttpWire.EncodeFields(profile), HttpWire.EncodeFields(stored.Fields));

        // The test writes no offer itself: the single locked one with a fee of 50 that the query
        // finds next comes from the server's side.
        var answer = Assert.IsType<Dictionary<string, object?>>(await transport.CallFunctionAsync(token, FunctionNames.RequestAuth, null, none));
        Assert.Equal(FunctionAnswers.Success, answer[FunctionAnswers.Status]);
        var open = await transport.QueryAsync(token, Paths.OffersOf(uid), [OfferRule.NotCompleted, new QueryFilter(OfferRule.FeesField, FilterOp.Equal, 50L)], none);
        var offer = Assert.Single(open);
        Assert.Equal(OfferRule.Locked, offer.Fields[OfferRule.StatusField]);
        // A payload of every kind of value reaches the function as it was sent; the rest of it is ignored.
        var payload = new Dictionary<string, object?>
        {
            [FunctionAnswers.OfferId] = offer.Id,
            ["extra"] = new List<object?> { -0.0, double.NaN, new Timestamp(1, 2), null, true, new Dictionary<string, object?> { ["k"] = "<v>" } },
        };
        // The profile was stored with 0 gems and the offer's fee is 50, so the function refuses. A
        // refusal is an ordinary answer with a reason, while an unknown function name, tried
        // below, throws.
        var refused = Assert.IsType<Dictionary<string, object?>>(await transport.CallFunctionAsync(token, FunctionNames.MegaOfferUnlock, payload, none));
        Assert.Equal(FailureReasons.NotEnoughGems, refused[FunctionAnswers.Reason]);

        Assert.StartsWith("hs1:", await transport.IssueMessagingTokenAsync(none));
        var failure = await Assert.ThrowsAsync<CloudException>(() => transport.CallFunctionAsync(token, "noSuchFunction", null, none));
        Assert.Equal(CloudErrorCode.NotFound, failure.Code);

        // Changes arrive in their own time, so the main thread is pumped until the offer's is in.
        // The profile was written earlier and gets no wait of its own: its check counts on changes
        // coming in order.
        _f.Main.PumpUntil(() => { lock (changes) return changes.Any(c => c.Path == offer.Path); }, what: "the offer on the change stream");
        lock (changes) Assert.Contains(changes, c => c.Path == profilePath && c.Parent == Paths.Users);

        await transport.SignOutAsync(grant.RefreshToken, none);
        // Signing out has ended the session, so even the latest refresh token, not yet used for a
        // renewal, is turned down.
        Assert.Equal(CloudErrorCode.Unauthenticated, (await Assert.ThrowsAsync<CloudException>(() => transport.RefreshAsync(grant.RefreshToken, none))).Code);
    }
}
