using System.Text.Json;
using System.Text.Json.Serialization;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using Microsoft.AspNetCore.Mvc;

namespace HoopSwing.Server.Api;

// The bodies the API answers with. Document fields, function results and other stored values travel in the
// cloud's tagged form, already encoded: see TaggedJson.

internal sealed record IdTokenAnswer(string IdToken);

internal sealed record SessionAnswer(string Uid, string Email, string DisplayName, string PhotoUrl, string SessionToken, long SessionTokenExpires,
    string RefreshToken)
{
    public static SessionAnswer Of(SessionGrant g) =>
        new(g.Uid, g.Email, g.DisplayName, g.PhotoUrl, g.SessionToken, g.SessionTokenExpires.ToUnixTimeMilliseconds(), g.RefreshToken);
}

internal sealed record DocumentBody(string Path, TaggedJson Fields)
{
    public static DocumentBody Of(CloudDocument d) => new(d.Path, TaggedJson.OfFields(d.Fields));
}

internal sealed record DocumentAnswer(DocumentBody? Document);

internal sealed record DocumentsAnswer(IReadOnlyList<DocumentBody> Documents);

internal sealed record FunctionAnswer(TaggedJson Result);

internal sealed record MessagingTokenAnswer(string Token);

internal sealed record UserBody(string Uid, string Email, string DisplayName, bool HasProfile, long? Coins, long? Gems, string? DeviceId,
    long? CreatedMs, long? LastSignInMs, string? Damage)
{
    public static UserBody Of(UserSummary u) => new(u.Uid, u.Email, u.DisplayName, u.HasProfile, u.Coins, u.Gems, u.DeviceId,
        u.Created?.ToUnixTimeMilliseconds(), u.LastSignIn?.ToUnixTimeMilliseconds(), u.Damage);
}

internal sealed record UsersAnswer(IReadOnlyList<UserBody> Users);

internal sealed record UserAnswer(UserBody User, TaggedJson? Profile);

internal sealed record BalancesAnswer(long Coins, long Gems);

internal sealed record LedgerRow(long Id, string Uid, string Field, long Delta, long Balance, string Reason, long TimeMs);

internal sealed record LedgerAnswer(IReadOnlyList<LedgerRow> Entries);

internal sealed record OfferRow(string OfferId, string Status, long? Fees, long? RewardAmount, TaggedJson Timestamp);

internal sealed record OffersAnswer(IReadOnlyList<OfferRow> Offers);

internal sealed record OfferIdAnswer(string OfferId);

internal sealed record EssentialsAnswer(string? AppLink, TaggedJson LatestVersion);

/// <summary>A value or a set of fields already written in the cloud's tagged form, sent as it stands.</summary>
[JsonConverter(typeof(TaggedJsonConverter))]
internal sealed class TaggedJson(string text)
{
    public string Text { get; } = text;

    public static TaggedJson OfValue(object? value) => new(HttpWire.EncodeValue(value));

    public static TaggedJson OfFields(IReadOnlyDictionary<string, object?> fields) => new(HttpWire.EncodeFields(fields));
}

internal sealed class TaggedJsonConverter : JsonConverter<TaggedJson>
{
    public override TaggedJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("The server only writes values in the tagged form; requests are read by ApiRequest.");

    public override void Write(Utf8JsonWriter writer, TaggedJson value, JsonSerializerOptions options) => writer.WriteRawValue(value.Text);
}

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(IdTokenAnswer))]
[JsonSerializable(typeof(SessionAnswer))]
[JsonSerializable(typeof(DocumentAnswer))]
[JsonSerializable(typeof(DocumentsAnswer))]
[JsonSerializable(typeof(FunctionAnswer))]
[JsonSerializable(typeof(MessagingTokenAnswer))]
[JsonSerializable(typeof(UsersAnswer))]
[JsonSerializable(typeof(UserAnswer))]
[JsonSerializable(typeof(BalancesAnswer))]
[JsonSerializable(typeof(LedgerAnswer))]
[JsonSerializable(typeof(OffersAnswer))]
[JsonSerializable(typeof(OfferIdAnswer))]
[JsonSerializable(typeof(EssentialsAnswer))]
[JsonSerializable(typeof(ProblemDetails))]
internal sealed partial class AnswerJsonContext : JsonSerializerContext;
