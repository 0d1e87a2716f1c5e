/*
 * Gives the commands one interface to a backend, with two implementations. LocalOperator forwards
 * to a CloudAdmin in this process and adds the OperatorAct to calls that change something.
 * ServerOperator turns each call into an HTTP request: the method picks the route and body,
 * CallAsync sends it and throws on any status outside 2xx, and the method maps the answer to the
 * types the interface promises. The client and the reason query are set once in the constructor
 * and shared by its calls.
 */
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
    Task<IReadOnlyList<UserSummary>> ListUsersAsync(CancellationToken cancel);
    Task<UserSummary> FindUserAsync(string uidOrEmail, CancellationToken cancel);
    Task<IReadOnlyDictionary<string, object?>> GetProfileAsync(string uidOrEmail, CancellationToken cancel);
    /// <summary>
    /// The deltas are signed: taking 50 coins arrives as -50 and 0. The result is the pair of
    /// balances that the command prints.
    /// </summary>
    Task<(long Coins, long Gems)> AdjustBalancesAsync(string uidOrEmail, long coinsDelta, long gemsDelta, CancellationToken cancel);
    Task<IReadOnlyList<LedgerEntry>> LedgerAsync(string uidOrEmail, CancellationToken cancel);
    /// <summary>
    /// The uid is part of the result because the caller may have named the user by e-mail.
    /// </summary>
    Task<(string Uid, int Ended)> RevokeSessionsAsync(string uidOrEmail, CancellationToken cancel);
    Task<IReadOnlyList<OfferSummary>> ListOffersAsync(string uidOrEmail, CancellationToken cancel);
    Task<string> CreateOfferAsync(string uidOrEmail, long? fees, long? reward, string status, CancellationToken cancel);
    Task SetOfferStatusAsync(string uidOrEmail, string offerId, string status, CancellationToken cancel);
    Task<(string? AppLink, object? LatestVersion)> GetAppEssentialsAsync(CancellationToken cancel);
    /// <summary>
    /// Null stands for an option that was not given; the set command makes sure that at least one
    /// of the two is present.
    /// </summary>
    Task SetAppEssentialsAsync(string? appLink, long? latestVersion, CancellationToken cancel);
}

/// <summary>The embedded backend, opened on the data folder.</summary>
internal sealed class LocalOperator(CloudAdmin admin, OperatorAct act) : IOperator
{
    public Task<IReadOnlyList<UserSummary>> ListUsersAsync(CancellationToken cancel) => admin.ListUsersAsync(cancel);
    public Task<UserSummary> FindUserAsync(string uidOrEmail, CancellationToken cancel) => admin.FindUserAsync(uidOrEmail, cancel);
    public Task<IReadOnlyDictionary<string, object?>> GetProfileAsync(string uidOrEmail, CancellationToken cancel) => admin.GetProfileAsync(uidOrEmail, cancel);

    /// <summary>
    /// Calls that change something go to the ByTool methods together with act, while reads go
    /// without it. A new changing call needs act passed in the same way.
    /// </summary>
    public Task<(long Coins, long Gems)> AdjustBalancesAsync(string uidOrEmail, long coinsDelta, long gemsDelta, CancellationToken cancel) =>
        admin.AdjustBalancesByToolAsync(uidOrEmail, coinsDelta, gemsDelta, act, cancel);

    public Task<IReadOnlyList<LedgerEntry>> LedgerAsync(string uidOrEmail, CancellationToken cancel) => admin.LedgerAsync(uidOrEmail, cancel);
    public Task<(string Uid, int Ended)> RevokeSessionsAsync(string uidOrEmail, CancellationToken cancel) => admin.RevokeSessionsByToolAsync(uidOrEmail, act, cancel);
    public Task<IReadOnlyList<OfferSummary>> ListOffersAsync(string uidOrEmail, CancellationToken cancel) => admin.ListOffersAsync(uidOrEmail, cancel);

    public Task<string> CreateOfferAsync(string uidOrEmail, long? fees, long? reward, string status, CancellationToken cancel) =>
        admin.CreateOfferByToolAsync(uidOrEmail, fees, reward, status, act, cancel);

    public Task SetOfferStatusAsync(string uidOrEmail, string offerId, string status, CancellationToken cancel) =>
        admin.SetOfferStatusByToolAsync(uidOrEmail, offerId, status, act, cancel);

    public Task<(string? AppLink, object? LatestVersion)> GetAppEssentialsAsync(CancellationToken cancel) => admin.GetAppEssentialsAsync(cancel);
    public Task SetAppEssentialsAsync(string? appLink, long? latestVersion, CancellationToken cancel) => admin.SetAppEssentialsByToolAsync(appLink, latestVersion, act, cancel);
}

/// <summary>A HoopSwing server's operator API, with the operator key in a header of every call.</summary>
internal sealed class ServerOperator : IOperator, IDisposable
{
    private readonly HttpClient _http;
    private readonly string _server;
    /// <summary>
    /// Either empty or a whole query string with its question mark, so it can be appended only to a
    /// route that has no query yet. The changing calls use it and the reads do not.
    /// </summary>
    private readonly string _reasonQuery;

    /// <param name="reason">Why the operator makes the change; the server writes it into its audit log (and the
    /// ledger) under the operator key's name. Null when none was given.</param>
    public ServerOperator(string endpoint, string key, string? reason = null)
    {
        _server = endpoint;
        // The reason is trimmed and escaped, so " lost phone " ends up as lost%20phone. One made
        // only of spaces counts as none.
        _reasonQuery = string.IsNullOrWhiteSpace(reason) ? "" : "?" + Routes.ReasonQuery + "=" + Uri.EscapeDataString(reason.Trim());
        // The key rides in a header of our own, which a followed redirect would hand to whatever host it names;
        // a server that moved is reported instead, so the operator decides where the key goes.
        _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(endpoint.TrimEnd('/') + Routes.Prefix + "/" + Routes.Admin + "/"), Timeout = TimeSpan.FromSeconds(30) };
        _http.DefaultRequestHeaders.Add(Routes.OperatorKeyHeader, key);
    }

    private static WireJsonContext Wire => WireJsonContext.Default;

    public async Task<IReadOnlyList<UserSummary>> ListUsersAsync(CancellationToken cancel) =>
        (await CallAsync(HttpMethod.Get, Routes.AdminUsers, null, Wire.UsersAnswer, cancel)).Users.Select(ReadUser).ToList();

    public async Task<UserSummary> FindUserAsync(string uidOrEmail, CancellationToken cancel) =>
        ReadUser((await CallAsync(HttpMethod.Get, Routes.AdminUser(uidOrEmail), null, Wire.UserAnswer, cancel)).User);

    /// <summary>
    /// Fetches the same answer as FindUserAsync and takes its profile part. Only text that starts
    /// with an opening brace is a JSON object with fields to read; a missing profile, or other text
    /// such as the JSON literal null, ends in the exception.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, object?>> GetProfileAsync(string uidOrEmail, CancellationToken cancel) =>
        (await CallAsync(HttpMethod.Get, Routes.AdminUser(uidOrEmail), null, Wire.UserAnswer, cancel)).Profile is { } p && p.Text.StartsWith('{')
            ? p.ToFields("the profile")
            : throw new AdminException($"\"{uidOrEmail}\" has no profile document yet.");

    public async Task<(long Coins, long Gems)> AdjustBalancesAsync(string uidOrEmail, long coinsDelta, long gemsDelta, CancellationToken cancel)
    {
        var answer = await CallAsync(HttpMethod.Post, Routes.AdminBalances(uidOrEmail) + _reasonQuery,
            Body(new BalancesRequest(coinsDelta, gemsDelta), Wire.BalancesRequest), Wire.BalancesAnswer, cancel);
        return (answer.Coins, answer.Gems);
    }

    public async Task<(string Uid, int Ended)> RevokeSessionsAsync(string uidOrEmail, CancellationToken cancel)
    {
        // This POST has no body: the user is in the route and the reason, if any, in the query.
        var answer = await CallAsync(HttpMethod.Post, Routes.AdminRevokeSessions(uidOrEmail) + _reasonQuery, null, Wire.RevokedSessionsAnswer, cancel);
        return (answer.Uid, answer.Ended);
    }

    /// <summary>
    /// Times travel as Unix milliseconds, so 1000 becomes one second past midnight on 1 January
    /// 1970, UTC.
    /// </summary>
    public async Task<IReadOnlyList<LedgerEntry>> LedgerAsync(string uidOrEmail, CancellationToken cancel) =>
        (await CallAsync(HttpMethod.Get, Routes.AdminLedger(uidOrEmail), null, Wire.LedgerAnswer, cancel)).Entries
            .Select(e => new LedgerEntry(e.Id, e.Uid, e.Field, e.Delta, e.Balance, e.Reason, DateTimeOffset.FromUnixTimeMilliseconds(e.TimeMs))).ToList();

    /// <summary>
    /// The cast with "as" gives null when the decoded timestamp is of another type, so such an
    /// offer is still listed, only without a time.
    /// </summary>
    public async Task<IReadOnlyList<OfferSummary>> ListOffersAsync(string uidOrEmail, CancellationToken cancel) =>
        (await CallAsync(HttpMethod.Get, Routes.AdminOffers(uidOrEmail), null, Wire.OffersAnswer, cancel)).Offers
            .Select(o => new OfferSummary(o.OfferId, o.Status, o.Fees, o.RewardAmount, o.Timestamp.ToValue("timestamp") as Timestamp?)).ToList();

    public async Task<string> CreateOfferAsync(string uidOrEmail, long? fees, long? reward, string status, CancellationToken cancel) =>
        (await CallAsync(HttpMethod.Post, Routes.AdminOffers(uidOrEmail) + _reasonQuery, Body(new CreateOfferRequest(fees, reward, status), Wire.CreateOfferRequest),
            Wire.OfferIdAnswer, cancel)).OfferId;

    /// <summary>
    /// The object type argument only satisfies the signature of CallAsync. With null for the
    /// answer's metadata the body is not parsed, and callers just await the success.
    /// </summary>
    public Task SetOfferStatusAsync(string uidOrEmail, string offerId, string status, CancellationToken cancel) =>
        CallAsync<object>(HttpMethod.Put, Routes.AdminOfferStatus(uidOrEmail, offerId) + _reasonQuery, Body(new OfferStatusRequest(status), Wire.OfferStatusRequest), null, cancel);

    public async Task<(string? AppLink, object? LatestVersion)> GetAppEssentialsAsync(CancellationToken cancel)
    {
        var answer = await CallAsync(HttpMethod.Get, Routes.AdminEssentials, null, Wire.EssentialsAnswer, cancel);
        return (answer.AppLink, answer.LatestVersion.ToValue("latestVersion"));
    }

    public Task SetAppEssentialsAsync(string? appLink, long? latestVersion, CancellationToken cancel) =>
        CallAsync<object>(HttpMethod.Put, Routes.AdminEssentials + _reasonQuery, Body(new EssentialsRequest(appLink, latestVersion), Wire.EssentialsRequest), null, cancel);

    private static byte[] Body<TRequest>(TRequest request, JsonTypeInfo<TRequest> info) => JsonSerializer.SerializeToUtf8Bytes(request, info);

    /// <summary>
    /// A missing time stays null instead of turning into 1970, so the users table can show a dash
    /// for it.
    /// </summary>
    private static UserSummary ReadUser(UserBody u) => new(
        u.Uid, u.Email, u.DisplayName, u.HasProfile, u.Coins, u.Gems, u.DeviceId,
        u.CreatedMs is { } c ? DateTimeOffset.FromUnixTimeMilliseconds(c) : null,
        u.LastSignInMs is { } s ? DateTimeOffset.FromUnixTimeMilliseconds(s) : null, u.Damage);

    /// <summary>
    /// Sends one request and returns its parsed answer. Connection failures and timeouts become a
    /// CloudException; redirects and the statuses 400, 401, 403 and 404 become an AdminException;
    /// other statuses outside 2xx throw what HttpWire.Failure builds. A cancellation by the caller
    /// passes through unchanged.
    /// </summary>
    private async Task<T> CallAsync<T>(HttpMethod method, string relative, byte[]? body, JsonTypeInfo<T>? answer, CancellationToken cancel)
    {
        // The route is resolved against BaseAddress, whose closing slash keeps the admin prefix in
        // the result. A route that began with a slash would replace that prefix.
        using var request = new HttpRequestMessage(method, relative);
        if (body is not null)
        {
            // ByteArrayContent sets no content type of its own, so JSON has to be declared by
            // hand.
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, cancel);
        }
        catch (HttpRequestException e)
        {
            throw new CloudException(CloudErrorCode.Unavailable, $"The server {_server} cannot be reached ({e.Message}).", e);
        }
        catch (TaskCanceledException e) when (!cancel.IsCancellationRequested)
        {
            // HttpClient reports its own 30 second timeout as a TaskCanceledException too. The
            // filter admits only that case, so an operator who cancels is not told that the server
            // was slow.
            throw new CloudException(CloudErrorCode.DeadlineExceeded, $"The server {_server} did not answer in time.", e);
        }
        using (response)
        {
            // Read before the status is looked at, because a failure's message is built from the
            // body as well.
            var text = await response.Content.ReadAsByteArrayAsync(cancel);
            int status = (int)response.StatusCode;
            // With automatic redirects off, a 302 arrives here as an ordinary answer. It is tested
            // before the general check below, which would otherwise catch it and lose the
            // explanation about the key.
            if (status is >= 300 and <= 399)
                throw new AdminException($"The server {_server} answered HTTP {status}, sending the tool to {response.Headers.Location?.ToString() ?? "another address"}; "
                    + "the operator key was not sent there. If that address is yours, give it to --cloud.");
            if (status is < 200 or > 299)
            {
                // Built first because each branch below needs it: two take its message, and the
                // last throws it as it is.
                var failure = HttpWire.Failure(status, response.Content.Headers.ContentType?.MediaType, text, $"The server {_server} answered HTTP {status}.");
                // Refusals of what the operator asked are theirs to correct; anything else is the server's state.
                if (status is 400 or 404) throw new AdminException(failure.Message);
                // A server that turns the key away refused the request; nothing is wrong with a data folder.
                if (status is 401 or 403) throw new AdminException(failure.Message + " Check the operator key in Operator:Key (HOOPSWING_Operator__Key).");
                throw failure;
            }
            if (answer is null) return default!;
            // Deserialize returns null when the body is the JSON literal null. That becomes an
            // exception here, so methods that pass metadata can use the answer without a null
            // check.
            return JsonSerializer.Deserialize(text, answer) ?? throw new JsonException($"The server {_server} answered {relative} with nothing.");
        }
    }

    /// <summary>
    /// The client owns the handler it was given, so this closes its connections as well.
    /// </summary>
    public void Dispose() => _http.Dispose();
}
