/*
 * Checks what the sign-in screen shows when the server itself turns a sign-in down. One test slips
 * another account's profile in just before the game writes its own and expects the device-linked
 * popup; the other bans an account beforehand and expects a message instead. Both press the real
 * button, then check that the player is signed out everywhere and still on the same scene.
 */
using HoopSwing.Cloud.Backend;
using HoopSwing.Engine;
using HoopSwing.Game.Account;
using HoopSwing.Game.Tests.Support;

namespace HoopSwing.Game.Tests.Account;

/// <summary>Sign-ins the server refuses, as the player sees them on the sign-in screen.</summary>
public sealed class RefusedSignInTests
{
    [Fact]
    public void Another_account_made_on_the_device_after_the_check_is_refused_by_the_server_with_the_device_linked_popup()
    {
        using var rig = new GameRig();
        var signIn = rig.UseScriptedSignIn("lea@example.com");
        // Between the game's binding check and its profile write, another account's profile lands on this device.
        rig.Faults.BeforeSetDocument = path =>
        {
            // The hook removes itself first, so it acts on the first document write only and later
            // writes pass untouched.
            rig.Faults.BeforeSetDocument = null;
            // The same device id as the rig's makes the server refuse lea's profile, and the
            // address is the one the popup has to name.
            var kim = new Dictionary<string, object?> { ["userId"] = "kim-uid", ["userEmail"] = "kim@example.com", ["userAndroidId"] = "device-default" };
            rig.Operator(admin => admin.SetDocumentAsync("users/kim-uid", kim));
        };
        rig.Host.LoadScene("LoginWithGoogle");
        var login = EngineObject.FindObjectOfType<LoginWithGoogle>()!;
        rig.Host.Step();
        Assert.True(rig.RunUntil(() => login.GoogleLoginButton!.Interactable), string.Join("\n", rig.Messages));
        rig.Host.Click(login.GoogleLoginButton!.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.True(rig.RunUntil(() => login.deviceLinkedPopup!.ActiveSelf), string.Join("\n", rig.Messages));

        Assert.Equal("This device is linked with kim@example.com.\nUse this email to log into your account.", login.linkedEmailText!.Value);
        // The binding check had already passed, so the refusal shows up as a failed profile
        // creation.
        Assert.Contains(rig.Messages, m => m.StartsWith("[Firestore] Failed to create new user doc: ", StringComparison.Ordinal));
        Assert.Null(rig.Cloud.Auth.CurrentUser);
        Assert.Null(signIn.CurrentUser);
        Assert.Equal("LoginWithGoogle", SceneManager.GetActiveScene().Name);
        // Nothing of lea's was written: the only profile on the device is kim's.
        Assert.Equal(["kim-uid"], rig.Operator(admin => admin.ListUsersAsync()).Where(u => u.HasProfile).Select(u => u.Uid));
    }

    [Fact]
    public void A_suspended_account_is_told_so_in_one_line_and_may_try_another()
    {
        using var rig = new GameRig();
        var user = rig.SignInDirectly("sam@example.com", "sam");
        // The account gets a normal profile on this very device, so the ban is the only thing that
        // can stop the sign-in.
        rig.Await(UserProfileDocument.Reference(rig.Cloud, user.UserId).SetAsync(UserProfileDocument.CreationFields(user, "device-default", DateTime.UtcNow, "")));
        rig.Cloud.Auth.SignOut();
        rig.Operator(admin => admin.BanAsync(user.UserId, new OperatorAct("ops@example.com", "chargebacks")));

        var signIn = rig.UseScriptedSignIn("sam@example.com");
        rig.Host.LoadScene("LoginWithGoogle");
        var login = EngineObject.FindObjectOfType<LoginWithGoogle>()!;
        rig.Host.Step();
        Assert.True(rig.RunUntil(() => login.GoogleLoginButton!.Interactable), string.Join("\n", rig.Messages));
        rig.Host.Click(login.GoogleLoginButton!.GetComponent<RectTransform>()!.ScreenRect.Center);
        // The text is empty until the refusal arrives, so any content ends the wait.
        Assert.True(rig.RunUntil(() => login.signInMessageText!.Value.Length > 0), string.Join("\n", rig.Messages));

        // Equality, not a partial match: nothing may be added around the server's message.
        Assert.Equal(CloudAdmin.SuspendedMessage, login.signInMessageText!.Value);
        Assert.Equal("LoginWithGoogle", SceneManager.GetActiveScene().Name);
        Assert.Null(rig.Cloud.Auth.CurrentUser);
        Assert.Null(signIn.CurrentUser);
        Assert.True(login.GoogleLoginButton.Interactable);
        // The popup is for devices bound to another account and must stay closed for a ban.
        Assert.False(login.deviceLinkedPopup!.ActiveSelf);
    }
}
