using HoopSwing.Cloud;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Desktop.Platform.SignIn;

/// <summary>
/// The desktop's Google-style sign-in: the player picks an account in the in-game chooser (or the account is
/// given up front for scripted runs), and the embedded identity provider signs an ID token for it.
/// </summary>
public sealed class LocalGoogleSignIn : IGoogleSignIn
{
    private readonly CloudClient _cloud;
    private readonly AccountHistory _history;
    private readonly string? _signInAs;
    private AccountChooser? _open;

    public LocalGoogleSignIn(CloudClient cloud, AccountHistory history, string? signInAs = null)
    {
        _cloud = cloud;
        _history = history;
        _signInAs = string.IsNullOrWhiteSpace(signInAs) ? null : signInAs.Trim();
    }

    public GoogleSignInConfiguration? Configuration { get; set; }

    public GoogleSignInUser? CurrentUser { get; private set; }

    public AccountHistory History => _history;

    /// <summary>The chooser on screen, while one is open.</summary>
    public AccountChooser? OpenChooser => EngineObject.Alive(_open) ? _open : null;

    public async Task<GoogleSignInUser> SignIn()
    {
        var config = Configuration
            ?? throw new GoogleSignInException("The sign-in was started before it was configured.");
        if (!config.RequestIdToken)
            throw new GoogleSignInException("The sign-in must ask for an ID token; the cloud accepts nothing else.");
        if (config.WebClientId != _cloud.Options.GoogleWebClientId)
            throw new GoogleSignInException(
                $"Developer error: the web client id '{config.WebClientId}' is not registered with the identity provider.");

        KnownAccount account;
        if (_signInAs is not null)
        {
            if (!EmailAddress.IsValid(_signInAs))
                throw new GoogleSignInException($"'{_signInAs}' is not an e-mail address.");
            account = _history.Find(_signInAs) ?? new KnownAccount(_signInAs, EmailAddress.NameFrom(_signInAs));
        }
        else
        {
            if (OpenChooser is { } already) already.Cancel();
            _open = AccountChooser.Open(_history.Accounts);
            var picked = await _open.Result;
            _open = null;
            account = picked ?? throw new OperationCanceledException("The player closed the account chooser.");
        }

        string token;
        try
        {
            token = await _cloud.IssueLocalGoogleIdTokenAsync(new IdentityAccount(account.Email, account.DisplayName, ""));
        }
        catch (CloudException ex)
        {
            throw new GoogleSignInException(Explain(ex), inner: ex);
        }
        _history.Remember(account);
        CurrentUser = new GoogleSignInUser(token, account.Email, account.DisplayName, null);
        return CurrentUser;
    }

    /// <summary>
    /// A provider that answered and said no is not an outage: the player (or the operator reading the log) must be
    /// told which one it was, or they wait for a network that is fine.
    /// </summary>
    internal static string Explain(CloudException ex) => ex.Code is CloudErrorCode.Unavailable or CloudErrorCode.DeadlineExceeded
        ? "The identity provider could not be reached: " + ex.Message
        : "The identity provider refused the sign-in: " + ex.Message;

    public void Refused(string email) => _history.Forget(email);

    public void SignOut()
    {
        CurrentUser = null;
        if (OpenChooser is { } open) open.Cancel();
    }
}
