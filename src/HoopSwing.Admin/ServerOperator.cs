using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;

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
        _http = new HttpClient { BaseAddress = new Uri(endpoint.TrimEnd('/') + Routes.Prefix + "/" + Routes.Admin + "/"), Timeout = TimeSpan.FromSeconds(30) };
        _http.DefaultRequestHeaders.Add(Routes.OperatorKeyHeader, key);
    }

    private static WireJsonContext Wire => WireJsonContext.Default;

    public IReadOnlyList<UserSummary> ListUsers() =>
        Call(HttpMethod.Get, Routes.AdminUsers, null, Wire.UsersAnswer).Users.Select(ReadUser).ToList();

    public UserSummary FindUser(string uidOrEmail) => ReadUser(Call(HttpMethod.Get, Routes.AdminUser(uidOrEmail), null, Wire.UserAnswer).User);

    public IReadOnlyDictionary<string, object?> GetProfile(string uidOrEmail) =>
        Call(HttpMethod.Get, Routes.AdminUser(uidOrEmail), null, Wire.UserAnswer).Profile is { } p && p.Text.StartsWith('{')
            ? p.ToFields("the profile")
            : throw new AdminException($"\"{uidOrEmail}\" has no profile document yet.");

    public (long Coins, long Gems) AdjustBalances(string uidOrEmail, long coinsDelta, long gemsDelta)
    {
        var answer = Call(HttpMethod.Post, Routes.AdminBalances(uidOrEmail), Body(new BalancesRequest(coinsDelta, gemsDelta), Wire.BalancesRequest),
            Wire.BalancesAnswer);
        return (answer.Coins, answer.Gems);
    }

    public IReadOnlyList<LedgerEntry> Ledger(string uidOrEmail) =>
        Call(HttpMethod.Get, Routes.AdminLedger(uidOrEmail), null, Wire.LedgerAnswer).Entries
            .Select(e => new LedgerEntry(e.Id, e.Uid, e.Field, e.Delta, e.Balance, e.Reason, DateTimeOffset.FromUnixTimeMilliseconds(e.TimeMs))).ToList();

    public IReadOnlyList<OfferSummary> ListOffers(string uidOrEmail) =>
        Call(HttpMethod.Get, Routes.AdminOffers(uidOrEmail), null, Wire.OffersAnswer).Offers
            .Select(o => new OfferSummary(o.OfferId, o.Status, o.Fees, o.RewardAmount, o.Timestamp.ToValue("timestamp") as Timestamp?)).ToList();

    public string CreateOffer(string uidOrEmail, long? fees, long? reward, string status) =>
        Call(HttpMethod.Post, Routes.AdminOffers(uidOrEmail), Body(new CreateOfferRequest(fees, reward, status), Wire.CreateOfferRequest),
            Wire.OfferIdAnswer).OfferId;

    public void SetOfferStatus(string uidOrEmail, string offerId, string status) =>
        Call<object>(HttpMethod.Put, Routes.AdminOfferStatus(uidOrEmail, offerId), Body(new OfferStatusRequest(status), Wire.OfferStatusRequest), null);

    public (string? AppLink, object? LatestVersion) GetAppEssentials()
    {
        var answer = Call(HttpMethod.Get, Routes.AdminEssentials, null, Wire.EssentialsAnswer);
        return (answer.AppLink, answer.LatestVersion.ToValue("latestVersion"));
    }

    public void SetAppEssentials(string? appLink, long? latestVersion) =>
        Call<object>(HttpMethod.Put, Routes.AdminEssentials, Body(new EssentialsRequest(appLink, latestVersion), Wire.EssentialsRequest), null);

    private static byte[] Body<TRequest>(TRequest request, JsonTypeInfo<TRequest> info) => JsonSerializer.SerializeToUtf8Bytes(request, info);

    private static UserSummary ReadUser(UserBody u) => new(
        u.Uid, u.Email, u.DisplayName, u.HasProfile, u.Coins, u.Gems, u.DeviceId,
        u.CreatedMs is { } c ? DateTimeOffset.FromUnixTimeMilliseconds(c) : null,
        u.LastSignInMs is { } s ? DateTimeOffset.FromUnixTimeMilliseconds(s) : null, u.Damage);

    private T Call<T>(HttpMethod method, string relative, byte[]? body, JsonTypeInfo<T>? answer)
    {
        using var request = new HttpRequestMessage(method, relative);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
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
            if (answer is null) return default!;
            return JsonSerializer.Deserialize(text, answer) ?? throw new JsonException($"The server {_server} answered {relative} with nothing.");
        }
    }

    public void Dispose() => _http.Dispose();
}
