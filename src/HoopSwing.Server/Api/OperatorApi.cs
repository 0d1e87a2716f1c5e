/*
 * Serves the operator tool's HTTP calls by handing each to the cloud's admin object and mapping
 * the result to an answer record. A filter on the route group checks the request's key header
 * against the stored hash before a handler runs. Handlers then work inside ApiContext.Call,
 * telling it whether they take a body. Those that change data also pass an OperatorAct, which
 * carries the key holder's label and the optional reason from the query.
 */
using System.Security.Cryptography;
using System.Text;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace HoopSwing.Server.Api;

/// <summary>
/// Hashing both sides gives FixedTimeEquals two 32-byte inputs whatever the presented key's length.
/// It returns false at once for unequal lengths, so comparing raw keys would let the timing show
/// how long the key is.
/// </summary>
internal static class OperatorKey
{
    /// <summary>
    /// The key is hashed exactly as given, with no trimming or case folding. The console hashes its
    /// configured key here too, so a change must apply to stored and presented keys alike.
    /// </summary>
    public static byte[] Hash(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));

    /// <summary>Compares hashes in constant time, so the answer's timing says nothing about how much of a guess was right.</summary>
    public static bool Matches(string? presented, byte[] expectedHash) =>
        presented is not null && CryptographicOperations.FixedTimeEquals(Hash(presented), expectedHash);
}

/// <summary>
/// The operator tool's calls under /v1/admin, each behind the operator key of the server's settings. Without a key
/// configured the whole API is closed.
/// </summary>
internal static class OperatorApi
{
    private static WireJsonContext Wire => WireJsonContext.Default;

    /// <summary>
    /// Returns the admin group, not v1 as MapFunctionsApi does, so conventions a caller chains on
    /// the result reach the operator routes only.
    /// </summary>
    public static RouteGroupBuilder MapOperatorApi(this RouteGroupBuilder v1)
    {
        var admin = v1.MapGroup(Routes.Admin);
        // The filter belongs to the group, so a new operator route must be mapped on admin; mapped
        // on v1 it would answer without a key.
        admin.AddEndpointFilter(RequireOperatorKey);
        admin.MapGet(Routes.AdminUsers, ListUsers);
        admin.MapGet(Routes.AdminUserTemplate, GetUser);
        admin.MapPost(Routes.AdminBalancesTemplate, AdjustBalances);
        admin.MapGet(Routes.AdminLedgerTemplate, Ledger);
        admin.MapPost(Routes.AdminRevokeSessionsTemplate, RevokeSessions);
        admin.MapGet(Routes.AdminOffersTemplate, ListOffers);
        admin.MapPost(Routes.AdminOffersTemplate, CreateOffer);
        admin.MapPut(Routes.AdminOfferStatusTemplate, SetOfferStatus);
        admin.MapGet(Routes.AdminEssentials, GetEssentials);
        admin.MapPut(Routes.AdminEssentials, SetEssentials);
        return admin;
    }

    /// <summary>Runs before anything of the request is read, so a caller without the key learns nothing from the body's checks.</summary>
    private static async ValueTask<object?> RequireOperatorKey(EndpointFilterInvocationContext call, EndpointFilterDelegate next)
    {
        var http = call.HttpContext;
        // The closed case is decided before the header is looked at, so with no key configured
        // every caller gets 403, whatever key it sends.
        if (http.RequestServices.GetRequiredService<ApiContext>().OperatorKeyHash is not { } expected)
            return Problems.Of(403, CloudErrorCode.PermissionDenied, "The operator API is closed on this server (no Operator:Key is set).");
        // An absent header gives null, which Matches refuses, so a missing and a wrong key get the
        // same 401. If the header is repeated, the first value counts.
        if (!OperatorKey.Matches(http.Request.Headers[Routes.OperatorKeyHeader].FirstOrDefault(), expected))
            return Problems.Of(401, CloudErrorCode.Unauthenticated, "The operator key is missing or wrong.");
        return await next(call);
    }

    /// <summary>
    /// ToList runs the mapping inside api.Call; a lazy sequence would be mapped only while the
    /// answer is being written, after the call has ended.
    /// </summary>
    private static Task<Results<Ok<UsersAnswer>, ProblemHttpResult>> ListUsers(HttpContext http, [FromServices] ApiContext api) =>
        api.Call(http, hasBody: false, async (_, cancel) => TypedResults.Ok(new UsersAnswer((await api.Admin.ListUsersAsync(cancel)).Select(AnswerMapping.Body).ToList())));

    private static Task<Results<Ok<UserAnswer>, ProblemHttpResult>> GetUser(HttpContext http, [FromServices] ApiContext api, string user) =>
        api.Call(http, hasBody: false, async (_, cancel) =>
        {
            var u = await api.Admin.FindUserAsync(user, cancel);
            // The profile is read only when the user has one and the record reports no damage;
            // otherwise the answer still describes the user, with a null profile.
            var profile = u.HasProfile && u.Damage is null ? TaggedJson.OfFields(await api.Admin.GetProfileAsync(u.Uid, cancel)) : null;
            return TypedResults.Ok(new UserAnswer(u.Body(), profile));
        });

    private static Task<Results<Ok<BalancesAnswer>, ProblemHttpResult>> AdjustBalances(HttpContext http, [FromServices] ApiContext api, string user) =>
        api.Call(http, hasBody: true, async (r, cancel) =>
        {
            var body = r.Read(Wire.BalancesRequest);
            // An omitted amount counts as 0: a body with only coins 50 passes 50 and 0.
            var (coins, gems) = await api.Admin.AdjustBalancesByToolAsync(user, body.Coins ?? 0, body.Gems ?? 0, Act(http), cancel);
            return TypedResults.Ok(new BalancesAnswer(coins, gems));
        });

    /// <summary>
    /// A POST that takes no body; the reason for the audit log still arrives, because Act reads it
    /// from the query.
    /// </summary>
    private static Task<Results<Ok<RevokedSessionsAnswer>, ProblemHttpResult>> RevokeSessions(HttpContext http, [FromServices] ApiContext api, string user) =>
        api.Call(http, hasBody: false, async (_, cancel) =>
        {
            var (uid, ended) = await api.Admin.RevokeSessionsByToolAsync(user, Act(http), cancel);
            return TypedResults.Ok(new RevokedSessionsAnswer(uid, ended));
        });

    private static Task<Results<Ok<LedgerAnswer>, ProblemHttpResult>> Ledger(HttpContext http, [FromServices] ApiContext api, string user) =>
        api.Call(http, hasBody: false, async (_, cancel) => TypedResults.Ok(new LedgerAnswer((await api.Admin.LedgerAsync(user, cancel)).Select(AnswerMapping.Row).ToList())));

    private static Task<Results<Ok<OffersAnswer>, ProblemHttpResult>> ListOffers(HttpContext http, [FromServices] ApiContext api, string user) =>
        api.Call(http, hasBody: false, async (_, cancel) => TypedResults.Ok(new OffersAnswer((await api.Admin.ListOffersAsync(user, cancel)).Select(AnswerMapping.Row).ToList())));

    private static Task<Results<Ok<OfferIdAnswer>, ProblemHttpResult>> CreateOffer(HttpContext http, [FromServices] ApiContext api, string user) =>
        api.Call(http, hasBody: true, async (r, cancel) =>
        {
            var body = r.Read(Wire.CreateOfferRequest);
            // An offer sent without a status is created as OfferRule.Locked.
            return TypedResults.Ok(new OfferIdAnswer(await api.Admin.CreateOfferByToolAsync(user, body.Fees, body.Reward, body.Status ?? OfferRule.Locked, Act(http), cancel)));
        });

    private static Task<Results<NoContent, ProblemHttpResult>> SetOfferStatus(HttpContext http, [FromServices] ApiContext api, string user, string offerId) =>
        api.Call(http, hasBody: true, async (r, cancel) =>
        {
            // Arguments are evaluated before the call, so a missing status throws before anything
            // is changed. Unlike CreateOffer, there is no default to fall back on.
            await api.Admin.SetOfferStatusByToolAsync(user, offerId, r.Read(Wire.OfferStatusRequest).Status ?? throw ApiRequest.Missing("status", "a string"), Act(http), cancel);
            return TypedResults.NoContent();
        });

    private static Task<Results<Ok<EssentialsAnswer>, ProblemHttpResult>> GetEssentials(HttpContext http, [FromServices] ApiContext api) =>
        api.Call(http, hasBody: false, async (_, cancel) =>
        {
            // The link is answered as it is, while the version is wrapped in the tagged form.
            var (link, version) = await api.Admin.GetAppEssentialsAsync(cancel);
            return TypedResults.Ok(new EssentialsAnswer(link, TaggedJson.OfValue(version)));
        });

    /// <summary>
    /// Who the audit log names for a change made through this API: the holder of the operator key (the key names
    /// no person), with the reason the tool sent, if any.
    /// </summary>
    private static OperatorAct Act(HttpContext http) =>
        OperatorAct.ForTool("operator key", http.Request.Query[Routes.ReasonQuery].FirstOrDefault());

    private static Task<Results<NoContent, ProblemHttpResult>> SetEssentials(HttpContext http, [FromServices] ApiContext api) =>
        api.Call(http, hasBody: true, async (r, cancel) =>
        {
            var body = r.Read(Wire.EssentialsRequest);
            // Both values go on as read, without the defaults AdjustBalances fills in, and success
            // is an empty 204.
            await api.Admin.SetAppEssentialsByToolAsync(body.AppLink, body.LatestVersion, Act(http), cancel);
            return TypedResults.NoContent();
        });
}
