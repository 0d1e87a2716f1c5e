using System.Net.Http.Headers;
using System.Text.Json;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Admin;

/// <summary>What the operator tool asks of a backend, whether it opened the data folder itself or talks to a server.</summary>
public interface IOperator
{
    IReadOnlyList<UserSummary> ListUsers();
    UserSummary FindUser(string uidOrEmail);
    IReadOnlyDictionary<string, object?> GetProfile(string uidOrEmail);
    (long Coins, long Gems) AdjustBalances(string uidOrEmail, long coinsDelta, long gemsDelta);
    IReadOnlyList<LedgerEntry> Ledger(string uidOrEmail);
    IReadOnlyList<OfferSummary> ListOffers(string uidOrEmail);
    string CreateOffer(string uidOrEmail, long? fees, long? reward, string status);
    void SetOfferStatus(string uidOrEmail, string offerId, string status);
    (string? AppLink, object? LatestVersion) GetAppEssentials();
    void SetAppEssentials(string? appLink, long? latestVersion);
}

/// <summary>The embedded backend, opened on the data folder.</summary>
internal sealed class LocalOperator(CloudAdmin admin) : IOperator
{
    public IReadOnlyList<UserSummary> ListUsers() => admin.ListUsers();
    public UserSummary FindUser(string uidOrEmail) => admin.FindUser(uidOrEmail);
    public IReadOnlyDictionary<string, object?> GetProfile(string uidOrEmail) => admin.GetProfile(uidOrEmail);
    public (long Coins, long Gems) AdjustBalances(string uidOrEmail, long coinsDelta, long gemsDelta) => admin.AdjustBalances(uidOrEmail, coinsDelta, gemsDelta);
    public IReadOnlyList<LedgerEntry> Ledger(string uidOrEmail) => admin.Ledger(uidOrEmail);
    public IReadOnlyList<OfferSummary> ListOffers(string uidOrEmail) => admin.ListOffers(uidOrEmail);
    public string CreateOffer(string uidOrEmail, long? fees, long? reward, string status) => admin.CreateOffer(uidOrEmail, fees, reward, status);
    public void SetOfferStatus(string uidOrEmail, string offerId, string status) => admin.SetOfferStatus(uidOrEmail, offerId, status);
    public (string? AppLink, object? LatestVersion) GetAppEssentials() => admin.GetAppEssentials();
    public void SetAppEssentials(string? appLink, long? latestVersion) => admin.SetAppEssentials(appLink, latestVersion);
}

/// <summary>A HoopSwing server's operator API, with the operator key in a header of every call.</summary>
internal sealed class ServerOperator : IOperator, IDisposable
{
    private readonly HttpClient _http;
    private readonly string _server;

    public ServerOperator(string endpoint, string key)
    {
        _server = endpoint;
        _http = new HttpClient { BaseAddress = new Uri(endpoint.TrimEnd('/') + HttpWire.ApiPrefix + "/admin/"), Timeout = TimeSpan.FromSeconds(30) };
        _http.DefaultRequestHeaders.Add(HttpWire.OperatorKeyHeader, key);
    }

    private static string U(string user) => "users/" + Uri.EscapeDataString(user.Trim());

    public IReadOnlyList<UserSummary> ListUsers() =>
        Call(HttpMethod.Get, "users", null, r => r.GetProperty("users").EnumerateArray().Select(ReadUser).ToList());

    public UserSummary FindUser(string uidOrEmail) => Call(HttpMethod.Get, U(uidOrEmail), null, r => ReadUser(r.GetProperty("user")));

    public IReadOnlyDictionary<string, object?> GetProfile(string uidOrEmail) =>
        Call(HttpMethod.Get, U(uidOrEmail), null, r => r.GetProperty("profile") is { ValueKind: JsonValueKind.Object } p
            ? HttpWire.DecodeFields(p, "the profile")
            : throw new AdminException($"\"{uidOrEmail}\" has no profile document yet."));

    public (long Coins, long Gems) AdjustBalances(string uidOrEmail, long coinsDelta, long gemsDelta) =>
        Call(HttpMethod.Post, U(uidOrEmail) + "/balances", w => { w.WriteNumber("coins", coinsDelta); w.WriteNumber("gems", gemsDelta); },
            r => (r.GetProperty("coins").GetInt64(), r.GetProperty("gems").GetInt64()));

    public IReadOnlyList<LedgerEntry> Ledger(string uidOrEmail) =>
        Call(HttpMethod.Get, U(uidOrEmail) + "/ledger", null, r => r.GetProperty("entries").EnumerateArray().Select(e => new LedgerEntry(
            e.GetProperty("id").GetInt64(), e.GetProperty("uid").GetString()!, e.GetProperty("field").GetString()!, e.GetProperty("delta").GetInt64(),
            e.GetProperty("balance").GetInt64(), e.GetProperty("reason").GetString()!, DateTimeOffset.FromUnixTimeMilliseconds(e.GetProperty("timeMs").GetInt64()))).ToList());

    public IReadOnlyList<OfferSummary> ListOffers(string uidOrEmail) =>
        Call(HttpMethod.Get, U(uidOrEmail) + "/offers", null, r => r.GetProperty("offers").EnumerateArray().Select(o => new OfferSummary(
            o.GetProperty("offerId").GetString()!, o.GetProperty("status").GetString()!, Long(o, "fees"), Long(o, "rewardAmount"),
            HttpWire.DecodeValue(o.GetProperty("timestamp"), "timestamp") as Timestamp?)).ToList());

    public string CreateOffer(string uidOrEmail, long? fees, long? reward, string status) =>
        Call(HttpMethod.Post, U(uidOrEmail) + "/offers", w =>
        {
            if (fees is { } f) w.WriteNumber("fees", f);
            if (reward is { } rw) w.WriteNumber("reward", rw);
            w.WriteString("status", status);
        }, r => r.GetProperty("offerId").GetString()!);

    public void SetOfferStatus(string uidOrEmail, string offerId, string status) =>
        Call<object?>(HttpMethod.Put, U(uidOrEmail) + "/offers/" + Uri.EscapeDataString(offerId) + "/status", w => w.WriteString("status", status), null);

    public (string? AppLink, object? LatestVersion) GetAppEssentials() =>
        Call(HttpMethod.Get, "essentials", null, r => (r.GetProperty("appLink").GetString(), HttpWire.DecodeValue(r.GetProperty("latestVersion"), "latestVersion")));

    public void SetAppEssentials(string? appLink, long? latestVersion) =>
        Call<object?>(HttpMethod.Put, "essentials", w =>
        {
            if (appLink is not null) w.WriteString("appLink", appLink);
            if (latestVersion is { } v) w.WriteNumber("latestVersion", v);
        }, null);

    private static long? Long(JsonElement e, string name) => e.GetProperty(name) is { ValueKind: JsonValueKind.Number } n ? n.GetInt64() : null;

    private static UserSummary ReadUser(JsonElement u) => new(
        u.GetProperty("uid").GetString()!, u.GetProperty("email").GetString()!, u.GetProperty("displayName").GetString()!,
        u.GetProperty("hasProfile").GetBoolean(), Long(u, "coins"), Long(u, "gems"), u.GetProperty("deviceId").GetString(),
        Long(u, "createdMs") is { } c ? DateTimeOffset.FromUnixTimeMilliseconds(c) : null,
        Long(u, "lastSignInMs") is { } s ? DateTimeOffset.FromUnixTimeMilliseconds(s) : null, u.GetProperty("damage").GetString());

    private T Call<T>(HttpMethod method, string relative, Action<Utf8JsonWriter>? body, Func<JsonElement, T>? read)
    {
        using var request = new HttpRequestMessage(method, relative);
        if (body is not null)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                body(w);
                w.WriteEndObject();
            }
            request.Content = new ByteArrayContent(buffer.WrittenSpan.ToArray());
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        HttpResponseMessage response;
        try
        {
            response = _http.Send(request);
        }
        catch (HttpRequestException e)
        {
            throw new CloudException(CloudErrorCode.Unavailable, $"The server {_server} cannot be reached ({e.Message}).", e);
        }
        catch (TaskCanceledException e)
        {
            throw new CloudException(CloudErrorCode.DeadlineExceeded, $"The server {_server} did not answer in time.", e);
        }
        using (response)
        {
            var text = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            int status = (int)response.StatusCode;
            if (status is < 200 or > 299)
            {
                var failure = HttpWire.Failure(status, response.Content.Headers.ContentType?.MediaType, text, $"The server {_server} answered HTTP {status}.");
                // Refusals of what the operator asked are theirs to correct; anything else is the server's state.
                if (status is 400 or 404) throw new AdminException(failure.Message);
                // A server that turns the key away refused the request; nothing is wrong with a data folder.
                if (status is 401 or 403) throw new AdminException(failure.Message + " Check the operator key in Operator:Key (HOOPSWING_Operator__Key).");
                throw failure;
            }
            if (read is null) return default!;
            using var answer = JsonDocument.Parse(text);
            return read(answer.RootElement);
        }
    }

    public void Dispose() => _http.Dispose();
}
