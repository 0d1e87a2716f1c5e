using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace HoopSwing.Cloud.Backend;

/// <summary>What a session token says once its signature, issuer and audience have been checked.</summary>
internal readonly record struct SessionClaims(string Subject, string Email, string SessionId, DateTime ValidFrom, DateTime ValidTo);

/// <summary>
/// Session tokens: compact JWS (HS256) signed with the installation's session key. Every call of a signed-in player
/// carries one, so they are made and checked here with the platform's HMAC alone; the token library stays
/// unloaded until an ID token is issued or checked, which only happens at sign-in. The tokens are the same standard
/// JWTs as ever: saved sessions from earlier builds keep working, and any JWT library can read these.
/// </summary>
internal sealed class SessionTokens(byte[] key, string issuer)
{
    public const string KeyId = "session-1";

    private static readonly byte[] Header = Encoding.UTF8.GetBytes(Base64Url.EncodeToString("""{"alg":"HS256","kid":"session-1","typ":"JWT"}"""u8));

    public string Create(string subject, string email, string sessionId, DateTimeOffset issuedAt, DateTimeOffset expires)
    {
        var payload = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(payload))
        {
            json.WriteStartObject();
            json.WriteString("sub", subject);
            json.WriteString("email", email);
            json.WriteString("sid", sessionId);
            json.WriteString("iss", issuer);
            json.WriteString("aud", issuer);
            json.WriteNumber("iat", issuedAt.ToUnixTimeSeconds());
            json.WriteNumber("nbf", issuedAt.ToUnixTimeSeconds());
            json.WriteNumber("exp", expires.ToUnixTimeSeconds());
            json.WriteEndObject();
        }
        var signed = new byte[Header.Length + 1 + Base64Url.GetEncodedLength(payload.WrittenCount)];
        Header.CopyTo(signed, 0);
        signed[Header.Length] = (byte)'.';
        Base64Url.EncodeToUtf8(payload.WrittenSpan, signed.AsSpan(Header.Length + 1));
        return Encoding.ASCII.GetString(signed) + "." + Base64Url.EncodeToString(HMACSHA256.HashData(key, signed));
    }

    /// <summary>
    /// The claims of a token signed with this key for this issuer; null when the signature, the algorithm, the issuer
    /// or the audience is wrong, or it has no expiry. Throws <see cref="FormatException"/> for what is no JWS at all.
    /// The lifetime is the caller's to check, against its own clock.
    /// </summary>
    public SessionClaims? Read(string token)
    {
        int first = token.IndexOf('.');
        int second = first < 0 ? -1 : token.IndexOf('.', first + 1);
        if (first <= 0 || second <= first + 1 || second == token.Length - 1 || token.IndexOf('.', second + 1) >= 0)
            throw new FormatException("not three parts");
        var signed = Encoding.ASCII.GetBytes(token, 0, second);
        var header = Decode(token.AsSpan(0, first));
        var payload = Decode(token.AsSpan(first + 1, second - first - 1));
        var signature = Decode(token.AsSpan(second + 1));

        // The algorithm is the header's to name and ours to accept: only HMAC-SHA256 with this key, never "none".
        if (!HeaderIsHs256(header)) return null;
        if (!CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(key, signed), signature)) return null;

        string? iss = null, sub = null, email = null, sid = null;
        bool audienceMatches = false;
        long? exp = null, nbf = null;
        var reader = new Utf8JsonReader(payload);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new FormatException("the payload is not an object");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string name = reader.GetString()!;
            reader.Read();
            switch (name)
            {
                case "iss": iss = StringOf(ref reader); break;
                case "sub": sub = StringOf(ref reader); break;
                case "email": email = StringOf(ref reader); break;
                case "sid": sid = StringOf(ref reader); break;
                case "exp": exp = SecondsOf(ref reader); break;
                case "nbf": nbf = SecondsOf(ref reader); break;
                case "aud":
                    if (reader.TokenType == JsonTokenType.String) audienceMatches = reader.ValueTextEquals(issuer);
                    else if (reader.TokenType == JsonTokenType.StartArray)
                        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                            audienceMatches |= reader.TokenType == JsonTokenType.String && reader.ValueTextEquals(issuer);
                    else reader.Skip();
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        if (iss != issuer || !audienceMatches || exp is null) return null;
        return new SessionClaims(sub ?? "", email ?? "", sid ?? "",
            nbf is { } from ? DateTime.UnixEpoch.AddSeconds(from) : DateTime.MinValue, DateTime.UnixEpoch.AddSeconds(exp.Value));
    }

    private static bool HeaderIsHs256(byte[] header)
    {
        var reader = new Utf8JsonReader(header);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new FormatException("the header is not an object");
        bool hs256 = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool alg = reader.ValueTextEquals("alg"u8);
            reader.Read();
            if (alg) hs256 = reader.TokenType == JsonTokenType.String && reader.ValueTextEquals("HS256"u8);
            else reader.Skip();
        }
        return hs256;
    }

    private static string? StringOf(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.String) return reader.GetString();
        reader.Skip();
        return null;
    }

    private static long? SecondsOf(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            reader.Skip(); // an object or array here must not be read as more of the payload's own names
            return null;
        }
        // Whole seconds as every issuer writes them; a fraction is cut to the second, as the token library does. A
        // time no calendar holds makes no lifetime, and the token is refused for it.
        double seconds = reader.TryGetInt64(out long whole) ? whole : reader.GetDouble();
        return seconds is > MinSeconds and < MaxSeconds ? (long)seconds : null;
    }

    private const double MinSeconds = -62_135_596_800; // 0001-01-01
    private const double MaxSeconds = 253_402_300_799; // 9999-12-31

    private static byte[] Decode(ReadOnlySpan<char> part)
    {
        var bytes = new byte[Base64Url.GetMaxDecodedLength(part.Length)];
        if (Base64Url.DecodeFromChars(part, bytes, out int consumed, out int written) != OperationStatus.Done || consumed != part.Length)
            throw new FormatException("not base64url");
        return bytes.AsSpan(0, written).ToArray();
    }
}
