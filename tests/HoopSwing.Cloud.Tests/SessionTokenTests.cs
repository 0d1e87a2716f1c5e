/*
 * Checks the backend's session tokens against the Microsoft token library in both directions, and
 * that altered, foreign or out-of-date tokens are refused with the fitting message. Setup signs
 * one player in and reads the signing key from the backend's key file, so the tests can sign
 * tokens themselves. LibraryToken lets the library build a token, while Signed and Part build one
 * from raw text, which allows any header or payload. Every token is tried out by reading the
 * player's own profile.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace HoopSwing.Cloud.Tests;

/// <summary>
/// Session tokens are standard HS256 JWTs: the ones earlier builds made with the token library (and left in players'
/// saved sessions) still open the door, the library reads the backend's own, and nothing else gets in.
/// </summary>
public sealed class SessionTokenTests : IAsyncLifetime
{
    /// <summary>
    /// Serves as both the issuer and the audience of a session token.
    /// </summary>
    private const string Issuer = "hoopswing-cloud";
    private readonly CloudFixture _f = new();
    private byte[] _key = [];
    private SessionGrant _grant = null!;

    public async Task InitializeAsync()
    {
        await _f.InitializeAsync();
        _grant = await _f.Backend.SignInAsync(await _f.Backend.IssueGoogleIdTokenAsync(new IdentityAccount("ann@example.com", "Ann", "")));
        // Has to follow the fixture's start, as the backend writes this file. The decoded key is a
        // new array, so it outlives the parsed document.
        using var keys = JsonDocument.Parse(File.ReadAllText(Path.Combine(_f.Folders.Cloud, "identity-keys.json")));
        _key = Convert.FromBase64String(keys.RootElement.GetProperty("SessionHmac").GetString()!);
    }

    public Task DisposeAsync() => _f.DisposeAsync();

    private string ProfilePath => "users/" + _grant.Uid;

    /// <summary>What the token library makes, as earlier builds minted every session token.</summary>
    private string LibraryToken(byte[] key, string issuer = Issuer, string audience = Issuer,
        TimeSpan? expiresIn = null, TimeSpan? validFromIn = null, string? uid = null)
    {
        // The fixture's clock, because the backend judges a token's times by it and not by the
        // system's.
        var now = _f.Time.GetUtcNow().UtcDateTime;
        // With default times switched off, the library adds none from the system clock, and the
        // times set below come from the fixture. The "sid" claim is the refresh token's text
        // before its first dot, which ties the token to the live session.
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            IssuedAt = now,
            NotBefore = now + (validFromIn ?? TimeSpan.Zero),
            Expires = now + (expiresIn ?? TimeSpan.FromMinutes(30)),
            Claims = new Dictionary<string, object> { ["sub"] = uid ?? _grant.Uid, ["email"] = "ann@example.com", ["sid"] = _grant.RefreshToken.Split('.')[0] },
            SigningCredentials = new SigningCredentials(new SymmetricSecurityKey(key) { KeyId = "session-1" }, SecurityAlgorithms.HmacSha256),
        });
    }

    private static string Part(string json) => Base64UrlEncoder.Encode(json);

    /// <summary>
    /// Signs "header.payload" with the real key, using HMAC-SHA256 unless another function is
    /// passed. The header is not consulted, so its "alg" may disagree with the signature actually
    /// made; the "alg none, signed anyway" case is built that way.
    /// </summary>
    private string Signed(string header, string payload, Func<byte[], byte[], byte[]>? mac = null)
    {
        string signing = Part(header) + "." + Part(payload);
        return signing + "." + Base64UrlEncoder.Encode((mac ?? HMACSHA256.HashData)(_key, Encoding.ASCII.GetBytes(signing)));
    }

    [Fact]
    public async Task A_token_the_library_made_is_accepted_and_the_library_accepts_the_backends_own()
    {
        Assert.Null(await _f.Backend.GetDocumentAsync(LibraryToken(_key), ProfilePath));

        // The lifetime check is switched off because the token's times come from the fixture's
        // clock, while the library would compare them with the system's.
        var result = await new JsonWebTokenHandler().ValidateTokenAsync(_grant.SessionToken, new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = Issuer,
            IssuerSigningKey = new SymmetricSecurityKey(_key),
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            LifetimeValidator = (_, _, _, _) => true,
        });
        Assert.True(result.IsValid, result.Exception?.Message);
        var jwt = (JsonWebToken)result.SecurityToken;
        Assert.Equal(_grant.Uid, jwt.Subject);
        Assert.Equal("ann@example.com", jwt.GetPayloadValue<string>("email"));
        Assert.Equal(_grant.RefreshToken.Split('.')[0], jwt.GetPayloadValue<string>("sid"));
        // Compared in whole seconds, since the token's expiry claim carries no fraction and the
        // grant's time may.
        Assert.Equal(_grant.SessionTokenExpires.ToUnixTimeSeconds(), new DateTimeOffset(jwt.ValidTo).ToUnixTimeSeconds());
    }

    /// <summary>
    /// The first text must match an arm of the switch in the test below, or that case throws. The
    /// second is a part of the expected message, so only the longer "not valid yet" tells a token
    /// that starts later from one that is simply not valid.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "another key", "not valid" },
        { "HS512 with the right key", "not valid" },
        { "alg none, unsigned", "malformed" },
        { "alg none, signed anyway", "not valid" },
        { "another issuer", "not valid" },
        { "another audience", "not valid" },
        { "no expiry", "not valid" },
        { "expired", "expired" },
        { "not valid yet", "not valid yet" },
        { "payload edited to another player", "not valid" },
        { "payload not JSON", "malformed" },
        { "four parts", "malformed" },
        { "not base64url", "malformed" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_session_token_that_is_not_the_backends_own_and_current_is_refused(string what, string message)
    {
        var uid = _grant.Uid;
        string sid = _grant.RefreshToken.Split('.')[0];
        long now = _f.Time.GetUtcNow().ToUnixTimeSeconds();
        // A piece of JSON without its braces, so that each arm can add issuer, audience and expiry
        // or leave one out. In the interpolated strings "{{{" gives one literal brace followed by
        // the value.
        string claims = $"\"sub\":\"{uid}\",\"email\":\"ann@example.com\",\"sid\":\"{sid}\"";
        // Each arm spoils one thing and keeps the rest right. "payload not JSON" has a true
        // signature, so the payload alone is to blame; the edited payload keeps its old signature,
        // which no longer fits; and "a+b" cannot be decoded because "+" is not in the base64url
        // alphabet.
        string token = what switch
        {
            "another key" => LibraryToken(RandomNumberGenerator.GetBytes(32)),
            "HS512 with the right key" => Signed("{\"alg\":\"HS512\",\"typ\":\"JWT\"}", $"{{{claims},\"iss\":\"{Issuer}\",\"aud\":\"{Issuer}\",\"exp\":{now + 600}}}", HMACSHA512.HashData),
            "alg none, unsigned" => Part("{\"alg\":\"none\"}") + "." + Part($"{{{claims},\"iss\":\"{Issuer}\",\"aud\":\"{Issuer}\",\"exp\":{now + 600}}}") + ".",
            "alg none, signed anyway" => Signed("{\"alg\":\"none\"}", $"{{{claims},\"iss\":\"{Issuer}\",\"aud\":\"{Issuer}\",\"exp\":{now + 600}}}"),
            "another issuer" => LibraryToken(_key, issuer: "someone-else"),
            "another audience" => LibraryToken(_key, audience: "someone-else"),
            "no expiry" => Signed("{\"alg\":\"HS256\",\"typ\":\"JWT\"}", $"{{{claims},\"iss\":\"{Issuer}\",\"aud\":\"{Issuer}\"}}"),
            "expired" => LibraryToken(_key, expiresIn: TimeSpan.FromMinutes(-2)),
            "not valid yet" => LibraryToken(_key, validFromIn: TimeSpan.FromMinutes(5)),
            "payload edited to another player" => EditPayload(_grant.SessionToken, uid, "someoneelse00000000000000000"),
            "payload not JSON" => Signed("{\"alg\":\"HS256\"}", "sub=" + uid),
            "four parts" => _grant.SessionToken + ".x",
            "not base64url" => "a+b." + _grant.SessionToken.Split('.')[1] + "." + _grant.SessionToken.Split('.')[2],
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };
        var e = await Assert.ThrowsAsync<CloudException>(() => _f.Backend.GetDocumentAsync(token, ProfilePath));
        Assert.Equal(CloudErrorCode.Unauthenticated, e.Code);
        Assert.Contains(message, e.Message);
        // The token itself is never quoted back.
        Assert.DoesNotContain(token.Split('.')[0], e.Message);
    }

    private static string EditPayload(string token, string from, string to)
    {
        var parts = token.Split('.');
        // Only the middle part is decoded, changed and encoded again. Header and signature stay as
        // issued, so the signature no longer covers what the payload says.
        return parts[0] + "." + Base64UrlEncoder.Encode(Base64UrlEncoder.Decode(parts[1]).Replace(from, to)) + "." + parts[2];
    }
}
