/*
 * Serves the operator's calls by mapping HTTP routes onto CloudAdmin methods. Map registers the
 * routes and wraps each handler in Guarded, which checks the operator key header on every request
 * before the handler that server.Json built may run. A handler works in two steps: it calls Admin
 * first, then returns a callback that writes the result, or null when there is nothing to write.
 * The callbacks write named properties only, so they rely on a JSON object already being open.
 * OperatorKey holds the hashing and comparison that the guard here and the metrics endpoint share.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace HoopSwing.Server;

internal static class OperatorKey
{
    /// <summary>
    /// The text is hashed exactly as given, so a different case or a trailing space makes another
    /// key. SHA-256 yields 32 bytes for a key of whatever length, which gives Matches inputs of
    /// equal length to compare.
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
internal sealed class OperatorApi(ServerApp server)
{
    /// <summary>
    /// Read from the server at each use, not captured when this object is built.
    /// </summary>
    private CloudAdmin Admin => server.Admin;

    /// <summary>
    /// The flag given to Guarded says whether the call carries a body: false for the GET routes,
    /// true for POST and PUT.
    /// </summary>
    public void Map(RouteGroupBuilder admin)
    {
        admin.MapGet("/users", Guarded(false, _ =>
        {
            // Fetched before the callback is returned, so a failure in the lookup surfaces before
            // this handler has written anything.
            var users = Admin.ListUsers();
            return w =>
            {
                w.WriteStartArray("users");
                foreach (var u in users) WriteUser(w, u);
                w.WriteEndArray();
            };
        }));
        admin.MapGet("/users/{user}", Guarded(false, r =>
        {
            var u = Admin.FindUser(User(r));
            // A profile is read only if the user has one and the summary reports no damage.
            // Otherwise the reply carries a null profile beside the summary, so an operator can
            // still see the damage text.
            var profile = u.HasProfile && u.Damage is null ? Admin.GetProfile(u.Uid) : null;
            return w =>
            {
                w.WritePropertyName("user");
                WriteUser(w, u);
                if (profile is null) w.WriteNull("profile");
                else
                {
                    w.WritePropertyName("profile");
                    // EncodeFields already returns JSON, so it goes in raw; WriteString would turn
                    // it into one quoted string.
                    w.WriteRawValue(HttpWire.EncodeFields(profile));
                }
            };
        }));
        admin.MapPost("/users/{user}/balances", Guarded(true, r =>
        {
            // An amount left out counts as 0: a body with only coins 50 passes 50 and 0. The reply
            // shows the pair AdjustBalances returns.
            var (coins, gems) = Admin.AdjustBalances(User(r), r.OptionalLong("coins") ?? 0, r.OptionalLong("gems") ?? 0);
            return w =>
            {
                w.WriteNumber("coins", coins);
                w.WriteNumber("gems", gems);
            };
        }));
        admin.MapGet("/users/{user}/ledger", Guarded(false, r =>
        {
            var entries = Admin.Ledger(User(r));
            return w =>
            {
                w.WriteStartArray("entries");
                foreach (var e in entries)
                {
                    w.WriteStartObject();
                    w.WriteNumber("id", e.Id);
                    w.WriteString("uid", e.Uid);
                    w.WriteString("field", e.Field);
                    w.WriteNumber("delta", e.Delta);
                    w.WriteNumber("balance", e.Balance);
                    w.WriteString("reason", e.Reason);
                    w.WriteNumber("timeMs", e.Time.ToUnixTimeMilliseconds());
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            };
        }));
        admin.MapGet("/users/{user}/offers", Guarded(false, r =>
        {
            var offers = Admin.ListOffers(User(r));
            return w =>
            {
                w.WriteStartArray("offers");
                foreach (var o in offers)
                {
                    w.WriteStartObject();
                    w.WriteString("offerId", o.OfferId);
                    w.WriteString("status", o.Status);
                    Number(w, "fees", o.Fees);
                    Number(w, "rewardAmount", o.RewardAmount);
                    w.WritePropertyName("timestamp");
                    w.WriteRawValue(HttpWire.EncodeValue(o.Time));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            };
        }));
        admin.MapPost("/users/{user}/offers", Guarded(true, r =>
        {
            // Unlike the balances call, absent fees or reward stay null rather than becoming 0;
            // only the status has a default.
            var id = Admin.CreateOffer(User(r), r.OptionalLong("fees"), r.OptionalLong("reward"), r.OptionalString("status") ?? "LOCKED");
            return w => w.WriteString("offerId", id);
        }));
        admin.MapPut("/users/{user}/offers/{offerId}/status", Guarded(true, r =>
        {
            // The route template guarantees an offerId value, which is what the null-forgiving
            // operator relies on.
            Admin.SetOfferStatus(User(r), (string)r.Http.Request.RouteValues["offerId"]!, r.RequiredString("status"));
            return null;
        }));
        admin.MapGet("/essentials", Guarded(false, _ =>
        {
            var (link, version) = Admin.GetAppEssentials();
            return w =>
            {
                if (link is null) w.WriteNull("appLink");
                else w.WriteString("appLink", link);
                w.WritePropertyName("latestVersion");
                w.WriteRawValue(HttpWire.EncodeValue(version));
            };
        }));
        admin.MapPut("/essentials", Guarded(true, r =>
        {
            Admin.SetAppEssentials(r.OptionalString("appLink"), r.OptionalLong("latestVersion"));
            return null;
        }));
    }

    /// <summary>
    /// Only for routes whose template contains {user}; elsewhere the lookup would give null.
    /// </summary>
    private static string User(ApiRequest r) => (string)r.Http.Request.RouteValues["user"]!;

    /// <summary>
    /// Writes an explicit null so the property is present either way and a reader can tell an
    /// unknown value from 0.
    /// </summary>
    private static void Number(Utf8JsonWriter w, string name, long? value)
    {
        if (value is { } v) w.WriteNumber(name, v);
        else w.WriteNull(name);
    }

    /// <summary>
    /// Shared by the user list and the single lookup, so a change of shape here reaches both
    /// replies.
    /// </summary>
    private static void WriteUser(Utf8JsonWriter w, UserSummary u)
    {
        w.WriteStartObject();
        w.WriteString("uid", u.Uid);
        w.WriteString("email", u.Email);
        w.WriteString("displayName", u.DisplayName);
        w.WriteBoolean("hasProfile", u.HasProfile);
        Number(w, "coins", u.Coins);
        Number(w, "gems", u.Gems);
        if (u.DeviceId is null) w.WriteNull("deviceId");
        else w.WriteString("deviceId", u.DeviceId);
        Number(w, "createdMs", u.Created?.ToUnixTimeMilliseconds());
        Number(w, "lastSignInMs", u.LastSignIn?.ToUnixTimeMilliseconds());
        if (u.Damage is null) w.WriteNull("damage");
        else w.WriteString("damage", u.Damage);
        w.WriteEndObject();
    }

    /// <summary>
    /// The inner handler is built once, when the route is mapped; the key is checked on each
    /// request. No configured key gives 403, a missing or wrong one 401, and in both cases the work
    /// never runs.
    /// </summary>
    private RequestDelegate Guarded(bool hasBody, Func<ApiRequest, Action<Utf8JsonWriter>?> work)
    {
        var inner = server.Json(hasBody, work);
        return async ctx =>
        {
            if (server.OperatorKeyHash is not { } expected)
            {
                await ServerApp.WriteError(ctx, 403, CloudErrorCode.PermissionDenied, "The operator API is closed on this server (no Operator:Key is set).");
                return;
            }
            // A request without the header presents null, which Matches answers with false.
            if (!OperatorKey.Matches(ctx.Request.Headers[HttpWire.OperatorKeyHeader].FirstOrDefault(), expected))
            {
                await ServerApp.WriteError(ctx, 401, CloudErrorCode.Unauthenticated, "The operator key is missing or wrong.");
                return;
            }
            await inner(ctx);
        };
    }
}
