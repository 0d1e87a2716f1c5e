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
    public GameObject? deviceLinkedPopup;
    public Text? linkedEmailText;

    private CloudAuth? auth;
    private CloudUser? user;
    private bool isGoogleSignInInitialized;

    /// <summary>The signed-in user as this scene knows it (tests and the scene's own controls read it).</summary>
    public CloudUser? User => user;

    protected override void Start()
    {
        Log.Info("[LoginWithGoogle] Initializing Firebase...");
        SetButton(false);
        _ = InitializeAsync();
    }

    private async Task InitializeAsync()
    {
        var cloud = GameServices.Cloud;
        DependencyStatus status;
        try
        {
            status = await cloud.CheckAndFixDependenciesAsync();
        }
        catch (Exception ex)
        {
            if (SceneLeft) return;
            Log.Error("[LoginWithGoogle] Dependency check failed: " + ex);
            return;
        }
        if (SceneLeft) return;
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
            DocumentSnapshot snapshot;
            try
            {
                snapshot = await UserProfileDocument.Reference(cloud, signedIn.UserId).GetSnapshotAsync();
            }
            catch (Exception ex)
            {
                if (SceneLeft) return;
                Log.Error("[LoginWithGoogle] Firestore check failed: " + ex);
                return;
            }
            if (SceneLeft) return;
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
        Log.Info("[LoginWithGoogle] Starting Google Sign-In...");
        _ = SignInAsync(signIn);
    }

    private async Task SignInAsync(IGoogleSignIn signIn)
    {
        GoogleSignInUser google;
        try
        {
            google = await signIn.SignIn();
        }
        catch (OperationCanceledException)
        {
            if (SceneLeft) return;
            // A player who backs out of the chooser is not an error worth a trace; the line stays for the log.
            Log.Error("[LoginWithGoogle] Google Sign-In failed: ");
            return;
        }
        catch (Exception ex)
        {
            if (SceneLeft) return;
            Log.Error("[LoginWithGoogle] Google Sign-In failed: " + ex);
            return;
        }
        if (SceneLeft) return;

        var cloud = GameServices.Cloud;
        auth ??= cloud.Auth;
        var credential = GoogleAuthProvider.GetCredential(google.IdToken, null);
        Log.Info("[LoginWithGoogle] Signing into Firebase...");
        try
        {
            user = await auth.SignInWithCredentialAsync(credential);
        }
        catch (Exception ex)
        {
            if (SceneLeft) return;
            Log.Error("[LoginWithGoogle] Firebase Sign-In failed: " + ex);
            return;
        }
        if (SceneLeft) return;
        Log.Info("[LoginWithGoogle] Firebase Sign-In success! Welcome, " + user.DisplayName);

        if (!await DeviceBindingPasses(cloud, user)) return;
        await CreateOrOpenProfile(cloud, user);
    }

    /// <summary>The one-account-per-device rule: another account's profile made on this device refuses the sign-in.</summary>
    private async Task<bool> DeviceBindingPasses(CloudClient cloud, CloudUser signedIn)
    {
        QuerySnapshot matches;
        try
        {
            matches = await cloud.Firestore.Collection(UserProfileDocument.Collection)
                .WhereEqualTo("userAndroidId", SystemInfo.deviceUniqueIdentifier)
                .GetSnapshotAsync();
        }
        catch (Exception ex)
        {
            if (SceneLeft) return false;
            Log.Error("[LoginWithGoogle] Error during device binding check: " + ex);
            return false;
        }
        if (SceneLeft) return false;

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

    private async Task CreateOrOpenProfile(CloudClient cloud, CloudUser signedIn)
    {
        var reference = UserProfileDocument.Reference(cloud, signedIn.UserId);
        Log.Info("[Firestore] Checking if user doc exists...");
        DocumentSnapshot snapshot;
        try
        {
            snapshot = await reference.GetSnapshotAsync();
        }
        catch (Exception ex)
        {
            if (SceneLeft) return;
            Log.Error("[Firestore] Failed to check doc: " + ex);
            return;
        }
        if (SceneLeft) return;
        if (snapshot.Exists)
        {
            Log.Info("[Firestore] Existing user: updating fields...");
            SceneManager.LoadScene(SceneNames.StartScene);
            return;
        }

        Log.Info("[Firestore] New user: creating document...");
        var fields = UserProfileDocument.CreationFields(signedIn, SystemInfo.deviceUniqueIdentifier, DateTime.UtcNow, tokenFCM: "");
        var tokenFetch = cloud.Messaging.GetTokenAsync();
        try
        {
            await tokenFetch;
        }
        catch (Exception)
        {
            // Without a push token the profile is still created; the token is stored when it can be fetched.
        }
        if (SceneLeft) return;
        if (tokenFetch.IsCompletedSuccessfully && !string.IsNullOrEmpty(tokenFetch.Result)) fields["tokenFCM"] = tokenFetch.Result;

        try
        {
            await reference.SetAsync(fields);
        }
        catch (Exception ex)
        {
            if (SceneLeft) return;
            Log.Error("[Firestore] Failed to create new user doc: " + ex);
            return;
        }
        if (SceneLeft) return;
        Log.Info("[Firestore] New user doc created.");
        SceneManager.LoadScene(SceneNames.StartScene);
    }

    /// <summary>
    /// The sign-in scene was left while a cloud call was on its way (the VPN guard or the back key changed scene):
    /// what the call finishes must not move the player on from a screen that is no longer there.
    /// </summary>
    private bool SceneLeft => !IsAlive;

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
            linkedEmailText.text = "This device is linked with " + existingEmail + ".\nUse this email to log into your account.";
        if (deviceLinkedPopup is not null)
        {
            deviceLinkedPopup.SetActive(true);
            Boot.BackStack.Opened(this, OnCloseAppPressed);
        }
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
