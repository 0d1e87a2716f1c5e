using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace HoopSwing.Cloud.Backend;

/// <summary>
/// The local identity service: a Google-style identity provider that signs ID tokens (RS256), and the accounts
/// and sessions those tokens are exchanged for. Both keys are made once per installation and live only in the
/// cloud folder, readable by the owner alone; nothing here ever writes a key or a token to a log.
/// </summary>
internal sealed partial class IdentityService
{
    public const string IdTokenIssuer = "https://identity.hoopswing.local";
    private const string SessionIssuer = "hoopswing-cloud";
    private static readonly TimeSpan ClockSkew = TimeSpan.FromSeconds(30);

    private readonly ICloudStore _store;
    private readonly CloudOptions _options;
    private readonly TimeProvider _time;
    private readonly RsaSecurityKey _idTokenKey;
    private readonly SymmetricSecurityKey _sessionKey;
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly TokenValidationParameters _sessionValidation;
    private readonly IdTokenValidator _idTokens;
    private long _signIns;

    public IdentityService(ICloudStore store, IdentityKeys keys, CloudOptions options, TimeProvider time, IdentityTrust? trust = null)
    {
        _store = store;
        _options = options;
        _time = time;
        (_idTokenKey, _sessionKey) = (keys.IdTokenKey, keys.SessionKey);
        _idTokens = new IdTokenValidator(trust ?? IdentityTrust.LocalOnly, time, IdTokenIssuer, options.GoogleWebClientId, _idTokenKey);
        _sessionValidation = new TokenValidationParameters
        {
            ValidIssuer = SessionIssuer,
            ValidAudience = SessionIssuer,
            IssuerSigningKey = _sessionKey,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            ValidateLifetime = false,
            RequireExpirationTime = true,
            RequireSignedTokens = true,
        };
    }

    private long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    // ---- the identity provider ----

    /// <summary>
    /// Signs an ID token for an account of the local identity provider, creating the provider's record of the
    /// account on first use. The desktop sign-in calls this once the player has picked or typed an account.
    /// </summary>
    public async Task<string> IssueIdTokenAsync(IdentityAccount account, string audience, CancellationToken cancel)
    {
        var email = account.Email.Trim();
        if (!LooksLikeEmail(email)) throw new CloudException(CloudErrorCode.InvalidArgument, "The account needs a valid e-mail address.");
        string newSub = NewNumericId();
        // The provider's record is made once; whoever asks later gets the name and photo it was made with, so asking
        // for a token in someone else's address cannot rename their account.
        var known = await _store.WriteAsync(tx => tx.EnsureGoogleAccountAsync(newSub, email, account.DisplayName ?? "", account.PhotoUrl ?? ""), cancel);
        var now = _time.GetUtcNow();
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = IdTokenIssuer,
            Audience = audience,
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = now.AddMinutes(_options.IdTokenMinutes).UtcDateTime,
            Claims = new Dictionary<string, object>
            {
                ["sub"] = known.Sub,
                ["jti"] = Base64Url(RandomNumberGenerator.GetBytes(16)),
                ["email"] = email,
                ["email_verified"] = true,
                ["name"] = known.DisplayName,
                ["picture"] = known.PhotoUrl,
            },
            SigningCredentials = new SigningCredentials(_idTokenKey, SecurityAlgorithms.RsaSha256),
        });
    }

    private static bool LooksLikeEmail(string email)
    {
        int at = email.IndexOf('@');
        return at > 0 && at == email.LastIndexOf('@') && at < email.Length - 1 && !email.Any(char.IsWhiteSpace) && email.Length <= 254;
    }

    // ---- sessions ----

    /// <summary>Exchanges a provider ID token for a session, creating the account on the first sign-in.</summary>
    public async Task<SessionGrant> SignInWithIdTokenAsync(string? idToken, string? nonce, CancellationToken cancel)
    {
        var who = await _idTokens.ValidateAsync(idToken, nonce, cancel);
        var (email, name, photo) = (who.Email, who.Name, who.Picture);

        long now = NowMs;
        string newUid = NewUid();
        bool prune = Interlocked.Increment(ref _signIns) % 64 == 0;
        var (uid, sessionId, secret) = await _store.WriteAsync(async tx =>
        {
            // Marked used in the sign-in's own transaction: a token replayed at any server of this database finds the mark.
            if (!await tx.ClaimIdTokenUseAsync(who.Issuer, who.ReplayKey, who.ExpiresMs))
                throw new CloudException(CloudErrorCode.Unauthenticated, "This ID token has already been used to sign in; sign in again.");
            if (prune) await tx.PruneIdTokenUsesAsync(now - 60_000);
            // The account is the provider's subject; its e-mail, name and photo are claims that follow the provider.
            var id = await tx.EnsureAccountAsync(newUid, who.Issuer, who.Subject, email, name, photo, now);
            await CloudAdmin.RefuseBannedAsync(tx, id);
            var (sid, sec) = await NewSessionAsync(tx, id, now);
            return (id, sid, sec);
        }, cancel);
        return Grant(uid, email, name, photo, sessionId, secret);
    }

    private async Task<JsonWebToken> ValidateAsync(string? token, TokenValidationParameters parameters, string what)
    {
        if (string.IsNullOrEmpty(token)) throw new CloudException(CloudErrorCode.Unauthenticated, $"No {what} was sent.");
        TokenValidationResult result;
        try
        {
            result = await _handler.ValidateTokenAsync(token, parameters);
        }
        catch (Exception e) when (e is ArgumentException or SecurityTokenException)
        {
            throw new CloudException(CloudErrorCode.Unauthenticated, $"The {what} is malformed.");
        }
        // The validator's own message may quote the token, so only our own words go out.
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt)
            throw new CloudException(CloudErrorCode.Unauthenticated, $"The {what} is not valid (bad signature, issuer or audience).");
        var now = _time.GetUtcNow().UtcDateTime;
        if (jwt.ValidTo == DateTime.MinValue || now > jwt.ValidTo + ClockSkew)
            throw new CloudException(CloudErrorCode.Unauthenticated, $"The {what} has expired.");
        if (jwt.ValidFrom != DateTime.MinValue && now + ClockSkew < jwt.ValidFrom)
            throw new CloudException(CloudErrorCode.Unauthenticated, $"The {what} is not valid yet.");
        return jwt;
    }

    private static string Claim(JsonWebToken jwt, string type) =>
        jwt.TryGetPayloadValue(type, out string? value) && value is not null ? value : "";

    private static string Base64Url(byte[] bytes) => Base64UrlEncoder.Encode(bytes);

    private static string NewUid()
    {
        const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        var chars = new char[28];
        for (int i = 0; i < chars.Length; i++) chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        return new string(chars);
    }

    private static string NewNumericId()
    {
        var chars = new char[21];
        chars[0] = (char)('1' + RandomNumberGenerator.GetInt32(9));
        for (int i = 1; i < chars.Length; i++) chars[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(chars);
    }
}
