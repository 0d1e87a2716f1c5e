using System.Text.Json;
using System.Text.Json.Serialization;

namespace HoopSwing.Cloud.Contract;

/// <summary>
/// The serializer of every record of the API, generated at build time, for the game's transport, the server and
/// the operator tool alike. Member names are matched exactly and numbers must be numbers, as the server has always
/// read them; an answer without a member the record needs does not read.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web,
    PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.Strict,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true)]
[JsonSerializable(typeof(LocalTokenRequest))]
[JsonSerializable(typeof(SignInRequest))]
[JsonSerializable(typeof(RefreshTokenRequest))]
[JsonSerializable(typeof(SetDocumentRequest))]
[JsonSerializable(typeof(UpdateFieldRequest))]
[JsonSerializable(typeof(QueryRequest))]
[JsonSerializable(typeof(FunctionRequest))]
[JsonSerializable(typeof(BalancesRequest))]
[JsonSerializable(typeof(CreateOfferRequest))]
[JsonSerializable(typeof(OfferStatusRequest))]
[JsonSerializable(typeof(EssentialsRequest))]
[JsonSerializable(typeof(IdTokenAnswer))]
[JsonSerializable(typeof(SessionAnswer))]
[JsonSerializable(typeof(DocumentAnswer))]
[JsonSerializable(typeof(DocumentsAnswer))]
[JsonSerializable(typeof(FunctionAnswer))]
[JsonSerializable(typeof(MessagingTokenAnswer))]
[JsonSerializable(typeof(UsersAnswer))]
[JsonSerializable(typeof(UserAnswer))]
[JsonSerializable(typeof(BalancesAnswer))]
[JsonSerializable(typeof(RevokedSessionsAnswer))]
[JsonSerializable(typeof(LedgerAnswer))]
[JsonSerializable(typeof(OffersAnswer))]
[JsonSerializable(typeof(OfferIdAnswer))]
[JsonSerializable(typeof(EssentialsAnswer))]
[JsonSerializable(typeof(StreamPosition))]
[JsonSerializable(typeof(ChangeBatch))]
public sealed partial class WireJsonContext : JsonSerializerContext;
