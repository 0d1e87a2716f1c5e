using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using HoopSwing.Cloud;
using Microsoft.AspNetCore.Http;

namespace HoopSwing.Server.Api;

/// <summary>
/// One API call: its JSON body read within the size limit, the caller's bearer token, and the body read as the
/// contract's record, where a wrong or missing member is a 400 that names it. Nothing here ever echoes a token.
/// </summary>
internal sealed class ApiRequest
{
    public HttpContext Http { get; }
    public JsonElement Body { get; }
    public string? Token { get; }

    private ApiRequest(HttpContext http, JsonElement body, string? token)
    {
        Http = http;
        Body = body;
        Token = token;
    }

    public static async Task<ApiRequest> ReadAsync(HttpContext http, bool hasBody, int maxBytes)
    {
        string? token = BearerToken(http.Request);
        if (!hasBody) return new ApiRequest(http, default, token);
        var request = http.Request;
        if (request.ContentLength is { } declared && declared > maxBytes) throw TooLarge(maxBytes);
        if (!IsJson(request.ContentType))
            throw new ApiException(415, CloudErrorCode.InvalidArgument, "The request body must be JSON (Content-Type: application/json).");
        byte[] bytes;
        if (request.ContentLength is { } length)
        {
            // The usual case: a body of a few hundred bytes whose length is declared, read straight into its array.
            bytes = new byte[length];
            int at = 0;
            while (at < bytes.Length)
            {
                int n = await request.Body.ReadAsync(bytes.AsMemory(at), http.RequestAborted);
                if (n == 0) throw new ApiException(400, CloudErrorCode.InvalidArgument, "The request body ended before its declared length.");
                at += n;
            }
        }
        else
        {
            var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
            try
            {
                using var buffer = new MemoryStream();
                while (true)
                {
                    int n = await request.Body.ReadAsync(chunk, http.RequestAborted);
                    if (n == 0) break;
                    if (buffer.Length + n > maxBytes) throw TooLarge(maxBytes);
                    buffer.Write(chunk, 0, n);
                }
                bytes = buffer.ToArray();
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
        }
        if (bytes.Length == 0) throw new ApiException(400, CloudErrorCode.InvalidArgument, "The request body is empty; send a JSON object.");
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 64 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ApiException(400, CloudErrorCode.InvalidArgument, "The request body must be a JSON object.");
            return new ApiRequest(http, doc.RootElement.Clone(), token);
        }
        catch (JsonException e)
        {
            throw new ApiException(400, CloudErrorCode.InvalidArgument, $"The request body is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}).");
        }
    }

    private static ApiException TooLarge(int maxBytes) =>
        new(413, CloudErrorCode.InvalidArgument, $"The request body is larger than {maxBytes} bytes.");

    private static bool IsJson(string? contentType) =>
        contentType is not null && contentType.Split(';')[0].Trim().Equals("application/json", StringComparison.OrdinalIgnoreCase);

    /// <summary>The token of an "Authorization: Bearer ..." header; any other scheme is refused.</summary>
    public static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (header.Length == 0) return null;
        const string Scheme = "Bearer ";
        if (!header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase) || header.Length == Scheme.Length)
            throw new ApiException(401, CloudErrorCode.Unauthenticated, "The Authorization header must be \"Bearer <session token>\".");
        return header[Scheme.Length..].Trim();
    }

    public bool Has(string name) => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty(name, out _);

    /// <summary>
    /// The body as the contract's record. A member of the wrong type is a 400 that names it, the first of the record's
    /// members in its order that is wrong; <paramref name="itemRule"/> is the message for a wrong item inside a list
    /// member. Members left out are null: the caller says which it needs.
    /// </summary>
    public T Read<T>(JsonTypeInfo<T> info, string? itemRule = null) where T : class
    {
        try
        {
            return Body.Deserialize(info) ?? throw new ApiException(400, CloudErrorCode.InvalidArgument, "The request body must be a JSON object.");
        }
        catch (JsonException)
        {
            foreach (var property in info.Properties)
            {
                if (!Body.TryGetProperty(property.Name, out var member)) continue;
                try
                {
                    JsonSerializer.Deserialize(member, info.Options.GetTypeInfo(property.PropertyType));
                }
                catch (JsonException e)
                {
                    bool inside = e.Path is { Length: > 1 };
                    if (inside && itemRule is not null) throw new ApiException(400, CloudErrorCode.InvalidArgument, itemRule);
                    throw WrongType(property.Name, Describe(property.PropertyType));
                }
            }
            throw new ApiException(400, CloudErrorCode.InvalidArgument, "The request body could not be read.");
        }
    }

    private static string Describe(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return "a string";
        if (type == typeof(long) || type == typeof(int)) return "a whole number";
        if (type == typeof(bool)) return "true or false";
        if (type != typeof(string) && type.IsAssignableTo(typeof(System.Collections.IEnumerable))) return "an array";
        return "an object";
    }

    public static ApiException Missing(string name, string what) =>
        new(400, CloudErrorCode.InvalidArgument, $"\"{name}\" is missing; it must be {what}.");

    public static ApiException Missing(string name) => new(400, CloudErrorCode.InvalidArgument, $"\"{name}\" is missing.");

    public static ApiException WrongType(string name, string what) =>
        new(400, CloudErrorCode.InvalidArgument, $"\"{name}\" must be {what}.");
}

/// <summary>A refusal with its HTTP status, for what goes wrong before the backend is asked.</summary>
internal sealed class ApiException(int status, CloudErrorCode code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public CloudErrorCode Code { get; } = code;
}
