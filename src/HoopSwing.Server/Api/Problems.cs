using HoopSwing.Cloud;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace HoopSwing.Server.Api;

/// <summary>
/// Every error the API answers, as problem details: the status, the message as "detail", and the cloud's error code
/// as the "code" member, which the game's transport and the operator tool read back.
/// </summary>
internal static class Problems
{
    public static ProblemHttpResult Of(int status, CloudErrorCode code, string message) =>
        TypedResults.Problem(detail: message, statusCode: status,
            extensions: new Dictionary<string, object?> { [HttpWire.ErrorCodeMember] = code.ToString() });

    /// <summary>For answers given outside a route handler; an answer that has already begun is left as it is.</summary>
    public static Task WriteAsync(HttpContext http, int status, CloudErrorCode code, string message) =>
        http.Response.HasStarted ? Task.CompletedTask : Of(status, code, message).ExecuteAsync(http);
}
