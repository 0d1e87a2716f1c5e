using System.Text.Json.Serialization;

namespace HoopSwing.Cloud.Contract;

// The bodies the API is sent. Every member may be missing or of the wrong type in what a server receives, so each
// is optional here and the server says which one is wrong; the senders fill them all in.

/// <summary>POST <see cref="Routes.LocalToken"/>.</summary>
public sealed record LocalTokenRequest(string? Email = null, string? DisplayName = null, string? PhotoUrl = null);

/// <summary>POST <see cref="Routes.SignIn"/>.</summary>
public sealed record SignInRequest(string? IdToken = null, string? Nonce = null);

/// <summary>POST <see cref="Routes.Refresh"/> and <see cref="Routes.SignOut"/>.</summary>
public sealed record RefreshTokenRequest(string? RefreshToken = null);

/// <summary>PUT <see cref="Routes.DocumentTemplate"/>: the whole document.</summary>
public sealed record SetDocumentRequest(TaggedJson? Fields = null);

/// <summary>PATCH <see cref="Routes.DocumentTemplate"/>: one field of a document that must exist.</summary>
public sealed record UpdateFieldRequest(string? Field = null, TaggedJson? Value = null);

/// <summary>POST <see cref="Routes.Query"/>.</summary>
public sealed record QueryRequest(string? Collection = null, IReadOnlyList<FilterBody>? Filters = null);

/// <summary>One filter of a query; <see cref="Op"/> is "==" or "!=" (<see cref="HttpWire.OpName"/>).</summary>
public sealed record FilterBody(string? Field = null, string? Op = null, TaggedJson? Value = null)
{
    public static FilterBody Of(QueryFilter f) =>
        new(f.Field, HttpWire.OpName(f.Op), TaggedJson.OfValue(Values.Normalize(f.Value, f.Field)));
}

/// <summary>POST <see cref="Routes.FunctionTemplate"/>.</summary>
public sealed record FunctionRequest(TaggedJson? Data = null);

/// <summary>POST <see cref="Routes.AdminBalancesTemplate"/>: changes to add (negative to take away).</summary>
public sealed record BalancesRequest(long? Coins = null, long? Gems = null);

/// <summary>POST <see cref="Routes.AdminOffersTemplate"/>: what is left out takes the server's defaults.</summary>
public sealed record CreateOfferRequest(
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? Fees = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? Reward = null,
    string? Status = null);

/// <summary>PUT <see cref="Routes.AdminOfferStatusTemplate"/>.</summary>
public sealed record OfferStatusRequest(string? Status = null);

/// <summary>PUT <see cref="Routes.AdminEssentials"/>: what is left out stays as it is.</summary>
public sealed record EssentialsRequest(
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? AppLink = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? LatestVersion = null);
