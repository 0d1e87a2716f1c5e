using System.Security.Claims;
using Duende.IdentityModel.OidcClient;
using Duende.IdentityModel.OidcClient.Results;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace HoopSwing.Desktop.Platform.SignIn;

/// <summary>
/// The game's look at the ID token it got back: signed by a key of the provider's key set, from the provider's
/// issuer, for this game's client id, not expired, and carrying the nonce this sign-in sent. The server checks all of
/// it again (it is the one that trusts the token); the game checks so that a token meant for another sign-in or
/// another app is refused here with a clear line, not sent on.
/// </summary>
internal sealed class IdTokenCheck(string clientId, string nonce) : IIdentityTokenValidator
{
    // Asymmetric algorithms only: a token "signed" with none, or with a shared secret, proves nothing about who made it.
    private static readonly string[] Algorithms =
    [
        SecurityAlgorithms.RsaSha256, SecurityAlgorithms.RsaSha384, SecurityAlgorithms.RsaSha512,
        SecurityAlgorithms.RsaSsaPssSha256, SecurityAlgorithms.RsaSsaPssSha384, SecurityAlgorithms.RsaSsaPssSha512,
        SecurityAlgorithms.EcdsaSha256, SecurityAlgorithms.EcdsaSha384, SecurityAlgorithms.EcdsaSha512,
    ];

    public async Task<IdentityTokenValidationResult> ValidateAsync(string identityToken, OidcClientOptions options,
        CancellationToken cancellationToken = default)
    {
        var provider = options.ProviderInformation;
        if (provider?.KeySet?.RawData is not { Length: > 0 } keySet)
            return Failed("the provider published no signing keys");
        var parameters = new TokenValidationParameters
        {
            ValidIssuer = provider.IssuerName,
            ValidAudience = clientId,
            IssuerSigningKeys = new JsonWebKeySet(keySet).GetSigningKeys(),
            ValidAlgorithms = Algorithms,
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ClockSkew = options.ClockSkew,
            NameClaimType = "name",
        };
        var result = await new JsonWebTokenHandler().ValidateTokenAsync(identityToken, parameters).ConfigureAwait(false);
        if (!result.IsValid) return Failed(result.Exception?.Message ?? "it did not validate");
        if (!result.Claims.TryGetValue("nonce", out var sent) || sent as string != nonce)
            return Failed("it was not issued for this sign-in (its nonce is not the one the game sent)");
        return new IdentityTokenValidationResult
        {
            User = new ClaimsPrincipal(result.ClaimsIdentity),
            SignatureAlgorithm = (result.SecurityToken as JsonWebToken)?.Alg ?? "",
        };
    }

    private static IdentityTokenValidationResult Failed(string why) => new()
    {
        Error = "invalid_id_token",
        ErrorDescription = "The ID token from the identity provider was refused: " + why + ".",
    };
}
