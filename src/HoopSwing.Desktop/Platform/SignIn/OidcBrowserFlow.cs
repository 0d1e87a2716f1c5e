using Duende.IdentityModel;
using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient;
using HoopSwing.Cloud;
using HoopSwing.Game.Platform;

namespace HoopSwing.Desktop.Platform.SignIn;

/// <summary>What a finished browser sign-in gives the game: the ID token, the nonce it must carry, and who it names.</summary>
public sealed record OidcSignInResult(string IdToken, string Nonce, string Subject, string Email, string DisplayName, Uri? Picture);

/// <summary>A sign-in that happens in the player's browser while the game waits (the wait screen drives it).</summary>
public interface IBrowserSignInFlow
{
    /// <summary>Who the player signs in with, as the wait screen names it (the provider's host).</summary>
    string ProviderName { get; }

    /// <inheritdoc cref="OidcBrowserFlow.RunAsync"/>
    Task<OidcSignInResult> RunAsync(CancellationToken cancel);
}

/// <summary>
/// One sign-in through the player's browser, the way native apps do it: Authorization Code with PKCE (S256), a state
/// and a nonce of our own, and the answer received on a one-shot loopback listener. Runs off the main thread; every
/// way it can end other than success is a <see cref="GoogleSignInException"/> whose message is one line for the
/// player (cancelled ones with <see cref="GoogleSignInException.IsCancelled"/>).
/// </summary>
public sealed class OidcBrowserFlow : IBrowserSignInFlow
{
    private readonly OidcSignInOptions _options;
    private readonly IBrowserLauncher _browser;
    private readonly TimeProvider _clock;

    /// <param name="clock">What the wait for the browser is timed on (the wall's; tests run their own).</param>
    public OidcBrowserFlow(OidcSignInOptions options, IBrowserLauncher browser, TimeProvider? clock = null)
    {
        _options = options;
        _browser = browser;
        _clock = clock ?? TimeProvider.System;
    }

    public string ProviderName => Uri.TryCreate(_options.Authority, UriKind.Absolute, out var a) ? a.Authority : _options.Authority ?? "";

    /// <param name="cancel">The player's cancel (or the screen going away); the timeout of the settings runs beside it.</param>
    public async Task<OidcSignInResult> RunAsync(CancellationToken cancel)
    {
        if (_options.Problem() is { } problem) throw new GoogleSignInException("Sign-in is not set up: " + problem);
        var timeout = TimeSpan.FromSeconds(_options.TimeoutSeconds);
        using var expiry = new CancellationTokenSource(timeout, _clock);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(cancel, expiry.Token);
        try
        {
            return await RunCoreAsync(either.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            throw new GoogleSignInException("Sign-in cancelled.", isCancelled: true);
        }
        catch (OperationCanceledException) when (expiry.IsCancellationRequested)
        {
            throw new GoogleSignInException(
                $"The sign-in timed out: nothing came back from the browser within {Describe(timeout)}. Try again.");
        }
        catch (HttpRequestException ex)
        {
            throw new GoogleSignInException($"The identity provider could not be reached: {ex.Message}", inner: ex);
        }
    }

    private async Task<OidcSignInResult> RunCoreAsync(CancellationToken cancel)
    {
        using var redirect = LoopbackRedirect.Start();
        var nonce = CryptoRandom.CreateUniqueId(32);
        var clientId = _options.ClientId!.Trim();
        var options = new OidcClientOptions
        {
            Authority = _options.Authority!.Trim().TrimEnd('/'),
            ClientId = clientId,
            Scope = string.Join(' ', _options.ScopeList()),
            RedirectUri = redirect.RedirectUri.AbsoluteUri,
            // The ID token carries what the game needs; the access token is not used for anything.
            LoadProfile = false,
            IdentityTokenValidator = new IdTokenCheck(clientId, nonce),
        };
        // Discovery over https only, except for a provider on this machine (the settings refuse any other http).
        options.Policy.Discovery.RequireHttps = true;
        options.Policy.Discovery.AllowHttpOnLoopback = true;
        var client = new OidcClient(options);

        AuthorizeState state;
        try
        {
            state = await client.PrepareLoginAsync(new Parameters { { OidcConstants.AuthorizeRequest.Nonce, nonce } }, cancel)
                .ConfigureAwait(false);
        }
        catch (InvalidOperationException ex)
        {
            // How the client reports a discovery document it could not load or would not trust.
            throw new GoogleSignInException($"The identity provider could not be reached: {ex.Message.ReplaceLineEndings(" ")}", inner: ex);
        }
        cancel.ThrowIfCancellationRequested();
        if (state.IsError)
            throw new GoogleSignInException($"The identity provider could not be reached: {OneLine(state.Error, state.ErrorDescription)}");
        // Before the browser opens, so an answer cannot come back before anything listens for it.
        var callback = redirect.WaitForCallbackAsync(state.State, cancel);
        _browser.Open(new Uri(state.StartUrl));
        var response = await callback.ConfigureAwait(false);

        var result = await client.ProcessResponseAsync(response, state, cancellationToken: cancel).ConfigureAwait(false);
        cancel.ThrowIfCancellationRequested();
        if (result.IsError)
            throw new GoogleSignInException(result.Error == OidcConstants.AuthorizeErrors.AccessDenied
                ? "The sign-in was turned down in the browser. Try again when you are ready."
                : $"The identity provider did not sign you in: {OneLine(result.Error, result.ErrorDescription)}");
        var user = result.User;
        string Claim(string type) => user.FindFirst(type)?.Value ?? "";
        var email = Claim(JwtClaimTypes.Email);
        var name = Claim(JwtClaimTypes.Name) is { Length: > 0 } n ? n : email.Length > 0 ? EmailAddress.NameFrom(email) : "";
        var picture = Uri.TryCreate(Claim(JwtClaimTypes.Picture), UriKind.Absolute, out var p) ? p : null;
        return new OidcSignInResult(result.IdentityToken, nonce, Claim(JwtClaimTypes.Subject), email, name, picture);
    }

    private static string OneLine(string? error, string? description)
    {
        var text = string.IsNullOrWhiteSpace(description) ? error ?? "no reason given" : $"{description} ({error})";
        return text.ReplaceLineEndings(" ");
    }

    private static string Describe(TimeSpan t) =>
        t.TotalSeconds % 60 == 0 ? $"{t.TotalMinutes:0} minute{(t.TotalMinutes == 1 ? "" : "s")}" : $"{t.TotalSeconds:0} seconds";

}
