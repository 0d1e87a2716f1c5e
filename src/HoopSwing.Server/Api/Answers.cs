using System.Text.Json;
using System.Text.Json.Serialization;
using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;
using Microsoft.AspNetCore.Mvc;

namespace HoopSwing.Server.Api;

// The records of the API live in the shared contract (HoopSwing.Cloud.Contract); here is only what the server adds:
// the backend's own types put in the contract's shape, and the serializer of its error answers.

internal static class AnswerMapping
{
    public static UserBody Body(this UserSummary u) => new(u.Uid, u.Email, u.DisplayName, u.HasProfile, u.Coins, u.Gems, u.DeviceId,
        u.Created?.ToUnixTimeMilliseconds(), u.LastSignIn?.ToUnixTimeMilliseconds(), u.Damage);

    public static LedgerRow Row(this LedgerEntry e) => new(e.Id, e.Uid, e.Field, e.Delta, e.Balance, e.Reason, e.Time.ToUnixTimeMilliseconds());

    public static OfferRow Row(this OfferSummary o) => new(o.OfferId, o.Status, o.Fees, o.RewardAmount, TaggedJson.OfValue(o.Time));
}

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(ProblemDetails))]
internal sealed partial class ProblemJsonContext : JsonSerializerContext;
