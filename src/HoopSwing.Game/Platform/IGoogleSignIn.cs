namespace HoopSwing.Game.Platform;

/// <summary>How the game configures its Google-style sign-in before the first interactive sign-in.</summary>
public sealed record GoogleSignInConfiguration
{
    public required string WebClientId { get; init; }
    public bool RequestIdToken { get; init; }
    public bool RequestEmail { get; init; }
    public bool RequestAuthCode { get; init; }
    public bool ForceTokenRefresh { get; init; }
    public bool UseGameSignIn { get; init; }
    public bool RequestProfile { get; init; }
    public bool HidePopups { get; init; }
    public string? AccountName { get; init; }
    public IReadOnlyList<string> AdditionalScopes { get; init; } = [];
}

/// <summary>The account the player chose, with the ID token the identity provider signed for it.</summary>
public sealed record GoogleSignInUser(string IdToken, string Email, string DisplayName, Uri? ImageUrl)
{
    /// <summary>
    /// The nonce the sign-in sent its provider, which the token must carry; the cloud is given it with the token.
    /// Null for a provider that issues tokens without one (the embedded backend's).
    /// </summary>
    public string? Nonce { get; init; }
}

/// <summary>A sign-in that did not give a token; <see cref="IsCancelled"/> when the player backed out.</summary>
public sealed class GoogleSignInException(string message, bool isCancelled = false, Exception? inner = null)
    : Exception(message, inner)
{
    public bool IsCancelled { get; } = isCancelled;
}

/// <summary>The Google-style sign-in library: configuration, interactive sign-in, sign-out.</summary>
public interface IGoogleSignIn
{
    /// <summary>Set before the first sign-in; a sign-in without it fails.</summary>
    GoogleSignInConfiguration? Configuration { get; set; }

    /// <summary>
    /// Lets the player choose an account. The task completes on the main thread with the account and its ID token,
    /// is cancelled when the player backs out, and faults with <see cref="GoogleSignInException"/> otherwise.
    /// </summary>
    Task<GoogleSignInUser> SignIn();

    void SignOut();

    /// <summary>
    /// The account was refused on this device (it belongs elsewhere): the chooser must not offer it here again.
    /// </summary>
    void Refused(string email) { }

    /// <summary>The account of the last sign-in that has not been signed out, if any.</summary>
    GoogleSignInUser? CurrentUser { get; }
}
