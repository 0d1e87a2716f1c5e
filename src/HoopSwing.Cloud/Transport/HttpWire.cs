using System.Text.Json;
using HoopSwing.Cloud.Contract;

namespace HoopSwing.Cloud;

/// <summary>
/// What both ends of the HTTP API agree on beside the records of <see cref="WireJsonContext"/>: the filter
/// operators, the status each failure is answered with, and how an error answer is read back. Document fields and
/// function payloads travel in the cloud's own tagged value form (<see cref="TaggedJson"/>).
/// </summary>
public static class HttpWire
{
    /// <summary>The largest request body the server reads by default; a profile document is a few hundred bytes.</summary>
    public const int DefaultMaxRequestBytes = 256 * 1024;

    public static string EncodeValue(object? value) => Values.Encode(value);

    public static string EncodeFields(IReadOnlyDictionary<string, object?> fields) => Values.EncodeFields(fields);

    /// <summary>Reads a value in the tagged form; anything else is an <see cref="CloudErrorCode.InvalidArgument"/>.</summary>
    public static object? DecodeValue(JsonElement element, string where) => new TaggedJson(element.GetRawText()).ToValue(where);

    /// <summary>Reads document fields in the tagged form and checks them as a write from game code is checked.</summary>
    public static Dictionary<string, object?> DecodeFields(JsonElement element, string where) => new TaggedJson(element.GetRawText()).ToFields(where);

    public static string OpName(FilterOp op) => op == FilterOp.Equal ? "==" : "!=";

    public static FilterOp ParseOp(string? text) => text switch
    {
        "==" => FilterOp.Equal,
        "!=" => FilterOp.NotEqual,
        _ => throw new CloudException(CloudErrorCode.InvalidArgument, $"A filter's \"op\" must be \"==\" or \"!=\", not \"{text}\"."),
    };

    /// <summary>The HTTP status a failure of each kind is answered with.</summary>
    public static int StatusOf(CloudErrorCode code) => code switch
    {
        CloudErrorCode.InvalidArgument => 400,
        CloudErrorCode.Unauthenticated => 401,
        CloudErrorCode.PermissionDenied => 403,
        CloudErrorCode.NotFound => 404,
        CloudErrorCode.AlreadyExists => 409,
        CloudErrorCode.FailedPrecondition => 412,
        CloudErrorCode.Cancelled => 499,
        CloudErrorCode.Unavailable => 503,
        CloudErrorCode.DeadlineExceeded => 504,
        _ => 500,
    };

    public static CloudErrorCode ParseCode(string? name, int status) =>
        Enum.TryParse<CloudErrorCode>(name, ignoreCase: false, out var code) && Enum.IsDefined(code) ? code : status switch
        {
            400 or 413 or 415 => CloudErrorCode.InvalidArgument,
            401 => CloudErrorCode.Unauthenticated,
            403 => CloudErrorCode.PermissionDenied,
            404 => CloudErrorCode.NotFound,
            409 => CloudErrorCode.AlreadyExists,
            412 => CloudErrorCode.FailedPrecondition,
            // Too many requests and a server that is down alike: try again later.
            429 or 502 or 503 => CloudErrorCode.Unavailable,
            504 => CloudErrorCode.DeadlineExceeded,
            _ => CloudErrorCode.Internal,
        };

    /// <summary>The media type of every error the server answers with: problem details (RFC 9457).</summary>
    public const string ProblemMediaType = "application/problem+json";

    /// <summary>The member of a problem that carries the <see cref="CloudErrorCode"/>; its "detail" is the message.</summary>
    public const string ErrorCodeMember = "code";

    /// <summary>
    /// The failure an error answer stands for: the code and message of the server's problem details, or, for any
    /// other body (a proxy's error page), the status alone with the fallback message.
    /// </summary>
    public static CloudException Failure(int status, string? mediaType, ReadOnlyMemory<byte> body, string fallbackMessage)
    {
        string? code = null, message = null;
        if (string.Equals(mediaType, ProblemMediaType, StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                using var doc = JsonDocument.Parse(body);
                var root = doc.RootElement;
                if (root.ValueKind == JsonValueKind.Object)
                {
                    if (root.TryGetProperty(ErrorCodeMember, out var c) && c.ValueKind == JsonValueKind.String) code = c.GetString();
                    if (root.TryGetProperty("detail", out var d) && d.ValueKind == JsonValueKind.String) message = d.GetString();
                }
            }
            catch (JsonException)
            {
                // Cut short on the way: the status still says what kind of failure it is.
            }
        }
        return new CloudException(ParseCode(code, status), message ?? fallbackMessage);
    }
}
