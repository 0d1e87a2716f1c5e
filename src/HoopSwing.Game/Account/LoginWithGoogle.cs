using System.Diagnostics.CodeAnalysis;
using HoopSwing.Cloud;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Game.Account;

/// <summary>
/// The sign-in scene: waits for the cloud, re-checks an account that is already signed in, runs the interactive
/// sign-in on the button, enforces one account per device and creates the profile document of a new account.
/// Every continuation resumes on the main thread (the runtime's synchronisation context).
/// </summary>
public sealed class LoginWithGoogle : Behaviour
{
    public string GoogleAPI = GameServices.Settings.GoogleWebClientId;
    public Button? GoogleLoginButton;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public GameObject? deviceLinkedPopup;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Text? linkedEmailText;
    /// <summary>
    /// The one line under the button that says why the last sign-in came back without signing in (the browser
    /// closed, the wait ran out, the provider or the server said no: a suspended account, say). Optional.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Text? signInMessageText;

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private CloudAuth? auth;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private CloudUser? user;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private bool isGoogleSignInInitialized;

    /// <summary>The signed-in user as this scene knows it (tests and the scene's own controls read it).</summary>
    public CloudUser? User => user;

    protected override void Start()
    {
        Log.Info("[LoginWithGoogle] Initializing Firebase...");
        SetButton(false);
        _ = InitializeAsync();
    }

    // Every await below goes through WhileAlive: when the scene is left while a cloud call is on its way (the VPN
    // guard or the back key changed scene), what the call finishes must not move the player on from a screen that
    // is no longer there, so the rest of the flow simply does not run.
    private async Task InitializeAsync()
    {
        var cloud = GameServices.Cloud;
        var status = await this.WhileAlive(cloud.CheckAndFixDependenciesAsync(),
            ex => Log.Error("[LoginWithGoogle] Dependency check failed: " + ex));
        if (status != DependencyStatus.Available)
        {
            Log.Error("[LoginWithGoogle] Firebase dependencies not resolved: " + status);
            return;
        }
        auth = cloud.Auth;
        Log.Info("[LoginWithGoogle] Firebase ready.");

        if (auth.CurrentUser is { } signedIn)
        {
            user = signedIn;
            Log.Info("[LoginWithGoogle] User already signed in. Verifying Firestore doc...");
            var snapshot = await this.WhileAlive(UserProfileDocument.Reference(cloud, signedIn.UserId).GetSnapshotAsync(),
                ex => Log.Error("[LoginWithGoogle] Firestore check failed: " + ex));
            if (snapshot.Exists)
            {
                Log.Info("[LoginWithGoogle] Firestore document exists. Proceeding to StartScene scene.");
                SceneManager.LoadScene(SceneNames.StartScene);
                return;
            }
            Log.Warning("[LoginWithGoogle] Firestore document missing. Signing out user...");
            auth.SignOut();
            GameServices.GoogleSignIn.SignOut();
            user = null;
            SetButton(true);
            return;
        }

        Log.Info("[LoginWithGoogle] No user signed in. Waiting for manual login.");
        SetButton(true);
    }

    public void Login()
    {
        var signIn = GameServices.GoogleSignIn;
        if (!isGoogleSignInInitialized)
        {
            signIn.Configuration = new GoogleSignInConfiguration
            {
                WebClientId = GoogleAPI,
                RequestIdToken = true,
                RequestEmail = true,
            };
            isGoogleSignInInitialized = true;
        }
        ShowSignInMessage("");
        Log.Info("[LoginWithGoogle] Starting Google Sign-In...");
        _ = SignInAsync(signIn);
    }

    private async Task SignInAsync(IGoogleSignIn signIn)
    {
        var google = await this.WhileAlive(signIn.SignIn(), ex =>
        {
            // A player who backs out is not an error worth a trace; the line stays for the log.
            bool backedOut = ex is OperationCanceledException or GoogleSignInException { IsCancelled: true };
            Log.Error("[LoginWithGoogle] Google Sign-In failed: " + (backedOut ? "" : ex.ToString()));
            // The browser sign-in happens outside the game: when it comes back empty-handed the player is told why.
            if (ex is GoogleSignInException said) ShowSignInMessage(said.Message);
        });

        var cloud = GameServices.Cloud;
        auth ??= cloud.Auth;
        var credential = GoogleAuthProvider.GetCredential(google.IdToken, null, google.Nonce);
        Log.Info("[LoginWithGoogle] Signing into Firebase...");
        user = await this.WhileAlive(auth.SignInWithCredentialAsync(credential), ex =>
        {
            Log.Error("[LoginWithGoogle] Firebase Sign-In failed: " + ex);
            // A refusal is the server's word on this account (suspended, say): the player is told, not left guessing.
            if (ex is CloudException { Code: CloudErrorCode.PermissionDenied } refused)
            {
                GameServices.GoogleSignIn.SignOut();
                ShowSignInMessage(refused.Message);
            }
            // Back from the browser, the player would otherwise see the same screen as before and no reason.
            else if (google.Nonce is not null)
            {
                ShowSignInMessage("The game server did not accept the sign-in: " + (ex is CloudException c ? c.Message : ex.Message));
            }
        });
        Log.Info("[LoginWithGoogle] Firebase Sign-In success! Welcome, " + user.DisplayName);

        if (!await CheckDeviceBindingAsync(cloud, user)) return;

        var reference = UserProfileDocument.Reference(cloud, user.UserId);
        Log.Info("[Firestore] Checking if user doc exists...");
        var snapshot = await this.WhileAlive(reference.GetSnapshotAsync(),
            ex => Log.Error("[Firestore] Failed to check doc: " + ex));
        if (snapshot.Exists)
        {
            Log.Info("[Firestore] Existing user: updating fields...");
            SceneManager.LoadScene(SceneNames.StartScene);
            return;
        }

        Log.Info("[Firestore] New user: creating document...");
        var fields = UserProfileDocument.CreationFields(user, SystemInfo.DeviceUniqueIdentifier, DateTime.UtcNow, tokenFCM: "");
        // Without a push token the profile is still created; the token is stored when it can be fetched.
        var tokenFCM = await this.WhileAlive(cloud.Messaging.GetTokenAsync().ContinueWith(
            static t => t.IsCompletedSuccessfully && !string.IsNullOrEmpty(t.Result) ? t.Result : "",
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));
        if (tokenFCM.Length > 0) fields["tokenFCM"] = tokenFCM;

        try
        {
            await this.WhileAlive(reference.SetAsync(fields));
        }
        catch (Exception ex)
        {
            Log.Error("[Firestore] Failed to create new user doc: " + ex);
            // The server holds the device rule too: another account created here since the check above (two sign-ins
            // at once) is refused there, and the player should see the same popup as when the check finds it.
            if (ex is CloudException { Code: CloudErrorCode.PermissionDenied }) await CheckDeviceBindingAsync(cloud, user);
            return;
        }
        Log.Info("[Firestore] New user doc created.");
        SceneManager.LoadScene(SceneNames.StartScene);
    }

    private async Task<bool> CheckDeviceBindingAsync(CloudClient cloud, CloudUser signedIn)
    {
        var matches = await this.WhileAlive(cloud.Firestore.Collection(UserProfileDocument.Collection)
                .WhereEqualTo("userAndroidId", SystemInfo.DeviceUniqueIdentifier)
                .GetSnapshotAsync(),
            ex => Log.Error("[LoginWithGoogle] Error during device binding check: " + ex));
        return DeviceBindingPasses(matches, signedIn);
    }

    /// <summary>The one-account-per-device rule: another account's profile made on this device refuses the sign-in.</summary>
    private bool DeviceBindingPasses(QuerySnapshot matches, CloudUser signedIn)
    {
        foreach (var doc in matches.Documents)
        {
            if (!doc.TryGetValue<string>("userId", out var owner))
            {
                // The game never writes such a document; one made by hand must not lock every player out.
                Log.Warning($"[LoginWithGoogle] Skipping a profile on this device without a text userId: {doc.Id}");
                continue;
            }
            if (owner == signedIn.UserId) continue;
            doc.TryGetValue<string>("userEmail", out var email);
            Log.Warning("[LoginWithGoogle] Device already linked to another account!");
            auth!.SignOut();
            GameServices.GoogleSignIn.SignOut();
            GameServices.GoogleSignIn.Refused(signedIn.Email);
            ShowDeviceLinkedPopup(email ?? "");
            return false;
        }
        Log.Info("[LoginWithGoogle] Device binding check passed.");
        return true;
    }

    public void Logout()
    {
        (auth ?? GameServices.Cloud.Auth).SignOut();
        GameServices.GoogleSignIn.SignOut();
        user = null;
        Log.Info("[LoginWithGoogle] Logged out and listener stopped.");
    }

    public void ShowDeviceLinkedPopup(string existingEmail)
    {
        if (linkedEmailText is not null)
            linkedEmailText.Value = "This device is linked with " + existingEmail + ".\nUse this email to log into your account.";
        if (deviceLinkedPopup is not null)
        {
            deviceLinkedPopup.SetActive(true);
            Boot.BackStack.Opened(this, OnCloseAppPressed);
        }
    }

    private const int MaxSignInMessageLength = 200;

    private void ShowSignInMessage(string text)
    {
        if (signInMessageText is null) return;
        var line = text.ReplaceLineEndings(" ").Trim();
        signInMessageText.Value = line.Length > MaxSignInMessageLength ? line[..MaxSignInMessageLength] + "…" : line;
    }

    public void OnCloseAppPressed()
    {
        if (deviceLinkedPopup is not null) deviceLinkedPopup.SetActive(false);
        Boot.BackStack.Closed(this);
    }

    private void SetButton(bool interactable)
    {
        if (GoogleLoginButton is not null) GoogleLoginButton.Interactable = interactable;
    }
}
