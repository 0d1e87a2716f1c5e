using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace HoopSwing.Server.Tests.Identity;

/// <summary>
/// An OpenID Connect provider as small as a server needs to see one: discovery and a key set on loopback, keys the
/// test makes and rotates, and a count of key-set reads.
/// </summary>
public sealed class TestProvider : IAsyncDisposable
{
    public const string ClientId = "hoopswing-test-client";
    private readonly WebApplication _app;
    /// <summary>
    /// Guards _published, which request threads read while a test may be rotating.
    /// </summary>
    private readonly object _gate = new();
    private List<RsaSecurityKey> _published = [];
    private int _keySetReads;

    public string Issuer { get; }
    public int KeySetReads => Volatile.Read(ref _keySetReads);

    /// <summary>The key tokens are signed with unless a case picks another.</summary>
    public RsaSecurityKey Current { get; private set; }

    private TestProvider(WebApplication app, string issuer, RsaSecurityKey first)
    {
        _app = app;
        Issuer = issuer;
        Current = first;
        _published = [first];
    }

    /// <summary>
    /// The random key id ends up in both the key set and the token header, which lets a verifier
    /// match a token to its key.
    /// </summary>
    public static RsaSecurityKey NewKey() => new(RSA.Create(2048)) { KeyId = Guid.NewGuid().ToString("N") };

    public static async Task<TestProvider> StartAsync()
    {
        // The port comes first because the issuer contains it, and the discovery document, the
        // bound address and the iss claim must all agree on that one string.
        int port = ServerFixture.FreePort();
        string issuer = "http://127.0.0.1:" + port;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(issuer);
        var app = builder.Build();
        var provider = new TestProvider(app, issuer, NewKey());
        app.MapGet("/.well-known/openid-configuration", () => Results.Text(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["issuer"] = issuer,
            ["jwks_uri"] = issuer + "/jwks",
            ["authorization_endpoint"] = issuer + "/auth",
            ["token_endpoint"] = issuer + "/token",
            ["id_token_signing_alg_values_supported"] = new[] { "RS256" },
        }), "application/json"));
        app.MapGet("/jwks", () =>
        {
            // Counted before the answer is built; requests may overlap, hence the interlocked add.
            Interlocked.Increment(ref provider._keySetReads);
            return Results.Text(provider.KeySetJson(), "application/json");
        });
        await app.StartAsync();
        return provider;
    }

    private string KeySetJson()
    {
        List<RsaSecurityKey> keys;
        // Copied under the lock because the query below is lazy and runs only during
        // serialization, after the lock is released.
        lock (_gate) keys = [.. _published];
        var jwks = keys.Select(k =>
        {
            // False leaves the private parameters out of the export.
            var p = k.Rsa.ExportParameters(false);
            return new Dictionary<string, string>
            {
                ["kty"] = "RSA",
                ["use"] = "sig",
                ["alg"] = "RS256",
                ["kid"] = k.KeyId,
                ["n"] = Base64UrlEncoder.Encode(p.Modulus),
                ["e"] = Base64UrlEncoder.Encode(p.Exponent),
            };
        });
        return JsonSerializer.Serialize(new { keys = jwks });
    }

    /// <summary>A new key replaces the published ones, as a provider's rotation does.</summary>
    public void Rotate()
    {
        var next = NewKey();
        // The old key leaves the set at once, so a token signed earlier then names a key id that
        // is no longer served. Publishing before Current changes means a default-signed token
        // never names a key not yet published.
        lock (_gate) _published = [next];
        Current = next;
    }

    /// <summary>An ID token as a provider would sign it; <paramref name="change"/> alters the claims first.</summary>
    public string Token(string subject, string nonce, Action<Dictionary<string, object>>? change = null, SigningCredentials? signing = null,
        TimeSpan? lifetime = null, DateTimeOffset? issuedAt = null)
    {
        var iat = issuedAt ?? DateTimeOffset.UtcNow;
        // Times are Unix seconds: issued at 1000 with no lifetime gives nbf 1000 and exp 1300. A
        // negative lifetime gives a token already expired when issued.
        var claims = new Dictionary<string, object>
        {
            ["iss"] = Issuer,
            ["aud"] = ClientId,
            ["sub"] = subject,
            ["iat"] = iat.ToUnixTimeSeconds(),
            ["nbf"] = iat.ToUnixTimeSeconds(),
            ["exp"] = iat.Add(lifetime ?? TimeSpan.FromMinutes(5)).ToUnixTimeSeconds(),
            ["nonce"] = nonce,
            ["email"] = subject + "@example.test",
            ["email_verified"] = true,
            ["name"] = "Player " + subject,
        };
        // Runs after every default is set, so a case can replace, add or remove any claim.
        change?.Invoke(claims);
        // Default times are off so that a claim such as exp, once removed by a case, stays absent.
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(JsonSerializer.Serialize(claims),
            signing ?? new SigningCredentials(Current, SecurityAlgorithms.RsaSha256));
    }

    /// <summary>A token that says it needs no signature.</summary>
    public string Unsigned(string subject, string nonce)
    {
        string signed = Token(subject, nonce);
        string payload = signed.Split('.')[1];
        // Keeps the payload of a properly signed token under a new header; the closing dot leaves
        // the third part, the signature, empty.
        return Base64UrlEncoder.Encode(Encoding.UTF8.GetBytes("{\"alg\":\"none\",\"typ\":\"JWT\"}")) + "." + payload + ".";
    }

    /// <summary>HS256 keyed with the provider's published key, the classic confusion of a verifier that trusts the header.</summary>
    public string SignedWithPublicKeyAsSecret(string subject, string nonce)
    {
        // The secret is the UTF-8 text of the whole key set as /jwks serves it, and the key id is
        // the current RSA key's, so the header points at a published key.
        var secret = new SymmetricSecurityKey(Encoding.UTF8.GetBytes(KeySetJson())) { KeyId = Current.KeyId };
        return Token(subject, nonce, signing: new SigningCredentials(secret, SecurityAlgorithms.HmacSha256));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
