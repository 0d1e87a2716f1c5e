/*
 * Plays the sign-in screen from the button press to the home scene, or to a refusal that stays on
 * the screen. A test installs the scripted sign-in first, then OpenLogin loads the scene and waits
 * for it to settle, Press clicks the button and Home waits for "StartScene". CreateProfile
 * prepares accounts that already have a profile. Outcomes are read from the log, the current users
 * of the cloud and of the sign-in service, and the stored profile. The small class at the end
 * checks the wording of sign-in errors without a rig.
 */
using HoopSwing.Cloud;
using HoopSwing.Desktop.Platform;
using HoopSwing.Desktop.Platform.SignIn;
using HoopSwing.Engine;
using HoopSwing.Game.Account;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Tests.Support;

namespace HoopSwing.Game.Tests.Account;

/// <summary>
/// A rig built without a device id runs as "device-default". A profile whose userAndroidId holds
/// that value binds the device to its account, which is what the refusal tests build on.
/// </summary>
public class LoginTests
{
    /// <summary>
    /// Returns once the button can be pressed or the scene has been left, as happens when a
    /// signed-in player passes straight through. A caller that goes on to press needs the first
    /// outcome, so nobody should be signed in beforehand.
    /// </summary>
    private static LoginWithGoogle OpenLogin(GameRig rig)
    {
        rig.Host.LoadScene("LoginWithGoogle");
        var login = EngineObject.FindObjectOfType<LoginWithGoogle>()!;
        rig.Host.Step(); // its first frame disables the button until the cloud is ready
        Assert.True(rig.RunUntil(() => login.GoogleLoginButton!.Interactable
            || SceneManager.GetActiveScene().Name != "LoginWithGoogle"), string.Join("\n", rig.Messages));
        return login;
    }

    /// <summary>
    /// Clicks the middle of the button's screen rectangle through the host's input, so the press
    /// takes the same way as a player's.
    /// </summary>
    private static void Press(GameRig rig, LoginWithGoogle login) =>
        rig.Host.Click(login.GoogleLoginButton!.GetComponent<RectTransform>()!.ScreenRect.Center);

    /// <summary>
    /// Gives false when the wait runs out instead of throwing, so the result has to be asserted.
    /// </summary>
    private static bool Home(GameRig rig) => rig.RunUntil(() => SceneManager.GetActiveScene().Name == "StartScene");

    private static DocumentSnapshot Profile(GameRig rig, string uid) =>
        rig.Await(UserProfileDocument.Reference(rig.Cloud, uid).GetSnapshotAsync());

    private static string CreateProfile(GameRig rig, string email, string deviceId)
    {
        var user = rig.SignInDirectly(email, email.Split('@')[0]);
        rig.Await(UserProfileDocument.Reference(rig.Cloud, user.UserId).SetAsync(
            UserProfileDocument.CreationFields(user, deviceId, DateTime.UtcNow, "")));
        rig.Cloud.Auth.SignOut();
        return user.UserId;
    }

    [Fact]
    public void A_new_account_gets_exactly_the_fourteen_creation_fields_and_reaches_home()
    {
        // Home adds the advertising id as soon as it has one; without ad tracking the profile stays as created.
        using var rig = new GameRig(platform: new DesktopPlatformSettings { AdTrackingEnabled = false });
        rig.UseScriptedSignIn("eva@example.com");
        var login = OpenLogin(rig);
        Press(rig, login);
        Assert.True(Home(rig), string.Join("\n", rig.Messages));

        var doc = Profile(rig, rig.Cloud.Auth.CurrentUser!.UserId);
        // Both sides are sorted, so order does not matter, but one field too many or too few
        // fails.
        Assert.Equal(UserProfileDocument.CreationFieldNames.OrderBy(n => n), doc.ToDictionary()!.Keys.OrderBy(n => n));
        // TryGetValue has to succeed as well, so a missing field is not mistaken for a zero.
        Assert.True(doc.TryGetValue<int>("coins", out var coins) && coins == 0);
        Assert.True(doc.TryGetValue<int>("gems", out var gems) && gems == 0);
        Assert.True(doc.TryGetValue<int>("level", out _));
        Assert.True(doc.TryGetValue<bool>("ratingDone", out var rated) && !rated);
        Assert.True(doc.TryGetValue<Timestamp>("timeJoining", out var joined));
        // Allows a minute either way around the present, since the exact moment of creation is not
        // known to the test.
        Assert.InRange(joined.ToDateTime(), DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
        Assert.Equal("device-default", doc.GetValue<string>("userAndroidId"));
        Assert.Equal("eva@example.com", doc.GetValue<string>("userEmail"));
        Assert.Equal(rig.Cloud.Auth.CurrentUser.UserId, doc.GetValue<string>("userId"));
        Assert.Equal("", doc.GetValue<string>("userPhotoURL"));
        Assert.StartsWith("hs1:", doc.GetValue<string>("tokenFCM"));
        Assert.False(doc.GetValue<bool>("utmAvailable"));
        Assert.Equal(["", ""], new[] { doc.GetValue<string>("userCountry"), doc.GetValue<string>("utmSource") });
        // Skips what was logged before the binding check, then demands these four lines in this
        // order: the device is checked before the profile is looked up or written. The closing
        // bracket in "[Firestore]" keeps out the lines of "[FirestoreSyncHandler]".
        Assert.Equal(
            ["[LoginWithGoogle] Device binding check passed.", "[Firestore] Checking if user doc exists...",
             "[Firestore] New user: creating document...", "[Firestore] New user doc created."],
            rig.Messages.SkipWhile(m => !m.StartsWith("[LoginWithGoogle] Device binding"))
                .Where(m => m.StartsWith("[LoginWithGoogle]") || m.StartsWith("[Firestore]")));
    }

    [Fact]
    public void A_failed_push_token_fetch_still_creates_the_profile_with_an_empty_token()
    {
        using var rig = new GameRig();
        // A folder where the token file should go makes the fetch fail.
        Directory.CreateDirectory(Path.Combine(rig.Folders.Device(rig.Profile), "push-token"));
        rig.UseScriptedSignIn("fay@example.com");
        Press(rig, OpenLogin(rig));
        Assert.True(Home(rig), string.Join("\n", rig.Messages));
        // A failed fetch costs only the token: the document is still made, with "" in the field,
        // and the player still gets home.
        Assert.Equal("", Profile(rig, rig.Cloud.Auth.CurrentUser!.UserId).GetValue<string>("tokenFCM"));
    }

    [Fact]
    public void An_existing_profile_goes_home_without_any_write()
    {
        using var rig = new GameRig();
        // The profile is bound to another device, so no account holds "device-default" and the
        // binding check has nothing to refuse.
        CreateProfile(rig, "gus@example.com", "another-device");
        rig.UseScriptedSignIn("gus@example.com");
        Press(rig, OpenLogin(rig));
        Assert.True(Home(rig));
        // This line marks the branch for existing users; the absence of the creation line below
        // shows that the other branch was not taken.
        Assert.Contains("[Firestore] Existing user: updating fields...", rig.Messages);
        Assert.DoesNotContain("[Firestore] New user: creating document...", rig.Messages);
        // Signing in on a new device leaves the profile bound to the device it was made on.
        Assert.Equal("another-device", Profile(rig, rig.Cloud.Auth.CurrentUser!.UserId).GetValue<string>("userAndroidId"));
    }

    [Fact]
    public void An_already_signed_in_account_without_a_profile_is_signed_out_of_both_and_may_sign_in()
    {
        using var rig = new GameRig();
        var signIn = rig.UseScriptedSignIn("hal@example.com");
        // Makes a signed-in user with no profile document. It comes before the scene load, so the
        // screen opens with a current user to check.
        rig.SignInDirectly("hal@example.com");
        rig.Host.LoadScene("LoginWithGoogle");
        var login = EngineObject.FindObjectOfType<LoginWithGoogle>()!;
        rig.Host.Step();
        // The button stays off while the profile is being looked up, and comes back only when the
        // stale user has been dealt with.
        Assert.False(login.GoogleLoginButton!.Interactable);
        Assert.True(rig.RunUntil(() => login.GoogleLoginButton.Interactable));
        Assert.Contains("[LoginWithGoogle] Firestore document missing. Signing out user...", rig.Messages);
        Assert.Null(rig.Cloud.Auth.CurrentUser);
        // The sign-in service must forget the user too, not just the cloud.
        Assert.Null(signIn.CurrentUser);
        Assert.Null(login.User);
    }

    [Fact]
    public void An_already_signed_in_account_with_a_profile_passes_straight_home_without_a_binding_check()
    {
        using var rig = new GameRig();
        rig.UseScriptedSignIn();
        CreateProfile(rig, "ivy@example.com", "device-default");
        // CreateProfile ended by signing out, so the same address is signed in again to give the
        // screen a current user.
        rig.SignInDirectly("ivy@example.com");
        rig.Host.LoadScene("LoginWithGoogle");
        Assert.True(Home(rig));
        Assert.Contains("[LoginWithGoogle] Firestore document exists. Proceeding to StartScene scene.", rig.Messages);
        // The word appears in the check's own log line, so its absence from all messages shows
        // that this path skips the check.
        Assert.DoesNotContain(rig.Messages, m => m.Contains("binding"));
    }

    [Fact]
    public void Another_account_on_a_bound_device_is_refused_naming_the_first_other_account()
    {
        using var rig = new GameRig();
        var jo = CreateProfile(rig, "jo@example.com", "device-default");
        // The server refuses a second account's profile on a device; one made before it held the rule is moved there.
        var kim = CreateProfile(rig, "kim@example.com", "device-kim");
        // Copies the stored fields and replaces just the device id, so the rest of kim's profile,
        // the address included, is still there for the check to read.
        rig.Operator(async admin => await admin.SetDocumentAsync("users/" + kim,
            new Dictionary<string, object?>((await admin.GetDocumentAsync("users/" + kim))!) { ["userAndroidId"] = "device-default" }));
        // The check walks the query's result order, which is document-id order.
        var expected = string.CompareOrdinal(jo, kim) < 0 ? "jo@example.com" : "kim@example.com";
        var signIn = rig.UseScriptedSignIn("lea@example.com");
        var login = OpenLogin(rig);
        Press(rig, login);
        Assert.True(rig.RunUntil(() => login.deviceLinkedPopup!.ActiveSelf), string.Join("\n", rig.Messages));

        Assert.Equal("This device is linked with " + expected + ".\nUse this email to log into your account.", login.linkedEmailText!.Value);
        Assert.Contains("[LoginWithGoogle] Device already linked to another account!", rig.Messages);
        Assert.Null(rig.Cloud.Auth.CurrentUser);
        Assert.Null(signIn.CurrentUser);
        Assert.Equal("LoginWithGoogle", SceneManager.GetActiveScene().Name);
        // The refused account is not offered in this device's chooser again.
        Assert.Null(signIn.History.Find("lea@example.com"));
        // Opens the history afresh from the device folder, so the account must be gone from
        // storage and not only from the object in memory.
        Assert.Null(new AccountHistory(rig.Folders.Device(rig.Profile)).Find("lea@example.com"));

        // Closing the popup leaves the player on a usable screen, free to try another account.
        login.OnCloseAppPressed();
        Assert.False(login.deviceLinkedPopup!.ActiveSelf);
        Assert.True(login.GoogleLoginButton!.Interactable);
    }

    [Fact]
    public void A_profile_without_a_text_user_id_is_skipped_with_a_warning()
    {
        using var rig = new GameRig();
        // The document is on this device, so the check meets it, but 42 is a number and cannot be
        // compared as a user id. It must be passed over and not taken for another account; the
        // warning names it by its document id, "handmade".
        rig.Operator(admin => admin.SetDocumentAsync("users/handmade", new Dictionary<string, object?> { ["userAndroidId"] = "device-default", ["userId"] = 42L }));
        rig.UseScriptedSignIn("max@example.com");
        Press(rig, OpenLogin(rig));
        Assert.True(Home(rig), string.Join("\n", rig.Messages));
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("without a text userId: handmade"));
    }

    [Fact]
    public void Backing_out_of_the_chooser_logs_the_failure_and_leaves_the_button_enabled()
    {
        using var rig = new GameRig();
        // With no address given, the chooser opens and waits for input instead of answering by
        // itself.
        var signIn = rig.UseScriptedSignIn();
        var login = OpenLogin(rig);
        Press(rig, login);
        Assert.True(rig.RunUntil(() => signIn.OpenChooser is not null));
        rig.Host.PressKey(Key.Escape);
        Assert.True(rig.RunUntil(() => rig.Messages.Any(m => m.StartsWith("[LoginWithGoogle] Google Sign-In failed"))));
        // Compared whole: backing out brings no error text, so nothing follows the colon.
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "[LoginWithGoogle] Google Sign-In failed: ");
        Assert.True(login.GoogleLoginButton!.Interactable);
        Assert.Null(signIn.OpenChooser);
    }

    [Fact]
    public void The_chooser_takes_an_address_and_a_name_from_the_keyboard_and_remembers_the_account()
    {
        using var rig = new GameRig();
        var signIn = rig.UseScriptedSignIn();
        var login = OpenLogin(rig);
        Press(rig, login);
        Assert.True(rig.RunUntil(() => signIn.OpenChooser is not null));
        var chooser = signIn.OpenChooser!;
        Assert.True(chooser.ShowsForm); // nobody signed in here before: straight to the form
        rig.Host.TypeText("nina at example");
        rig.Host.PressKey(Key.Enter);
        // Frames have to run before the typed text and the Enter key show their effect on the
        // form.
        rig.Host.Step(2);
        Assert.Equal("That is not a valid e-mail address.", chooser.Error);
        Assert.Equal("ninaatexample", chooser.EmailField.Value); // spaces never go into an address
        // "nina at example" without its two spaces is 13 characters, so 13 key presses empty the
        // field. Each gets its own frame.
        for (int i = 0; i < 13; i++) { rig.Host.PressKey(Key.Backspace); rig.Host.Step(); }
        rig.Host.TypeText("nina@example.com");
        rig.Host.Step();
        rig.Host.PressKey(Key.Tab);
        rig.Host.Step();
        Assert.True(chooser.NameField.IsFocused);
        rig.Host.TypeText("Nina");
        rig.Host.Step();
        rig.Host.PressKey(Key.Enter);
        Assert.True(Home(rig), string.Join("\n", rig.Messages));
        Assert.Equal("Nina", rig.Cloud.Auth.CurrentUser!.DisplayName);
        // Reads the history back from the device folder. Single also shows that the rejected
        // address was not remembered.
        Assert.Equal(new KnownAccount("nina@example.com", "Nina"), new AccountHistory(rig.Folders.Device(rig.Profile)).Accounts.Single());
    }

    [Fact]
    public void Two_device_profiles_on_one_backend_follow_the_binding_rule()
    {
        // Both rigs get the same root, which is how they come to share one backend, while their
        // profile and device ids differ. The random part keeps runs apart.
        string root = Path.Combine(Path.GetTempPath(), "hs-two-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try block, so both rigs are disposed before the finally block
            // deletes their folder.
            using var one = new GameRig(root, profile: "one", deviceId: "device-one");
            using var two = new GameRig(root, profile: "two", deviceId: "device-two");
            one.UseScriptedSignIn("oli@example.com");
            Press(one, OpenLogin(one));
            Assert.True(Home(one));

            // Oli's account may be used on a device nobody else made an account on.
            two.UseScriptedSignIn("oli@example.com");
            Press(two, OpenLogin(two));
            Assert.True(Home(two));
            // Without signing out, the screen would find Oli signed in and go straight home,
            // leaving no button to press for Pia.
            two.Cloud.Auth.SignOut();

            // Pia signs up on device two, then tries device one, which belongs to Oli.
            two.UseScriptedSignIn("pia@example.com");
            Press(two, OpenLogin(two));
            Assert.True(Home(two));
            // Oli is still signed in on device one from the first step, so the same applies here.
            one.Cloud.Auth.SignOut();
            one.UseScriptedSignIn("pia@example.com");
            var login = OpenLogin(one);
            Press(one, login);
            Assert.True(one.RunUntil(() => login.deviceLinkedPopup!.ActiveSelf));
            Assert.Contains("oli@example.com", login.linkedEmailText!.Value);
        }
        finally
        {
            // A folder that cannot be deleted because of an I/O error is left behind, so that it
            // does not fail the test or hide an earlier failure.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_sign_in_that_finishes_after_the_scene_was_left_does_not_move_the_player_on()
    {
        using var rig = new GameRig();
        rig.UseScriptedSignIn("quin@example.com");
        var login = OpenLogin(rig);
        // Set after the screen has opened, so the delay falls on the sign-in and not on the way to
        // it.
        rig.Faults.LatencyMilliseconds = 300;
        Press(rig, login);
        // Makes sure that the sign-in is under way before the scene changes; otherwise there would
        // be nothing to interrupt.
        Assert.True(rig.RunUntil(() => rig.Messages.Contains("[LoginWithGoogle] Starting Google Sign-In...")));
        rig.Host.LoadScene("VpnChecked"); // the guard took over mid-way
        // Here the wait is meant to run out. Its 2.5 seconds leave room for about eight delays of
        // 300 ms in a row, so a late sign-in has time to show itself.
        Assert.False(rig.RunUntil(() => SceneManager.GetActiveScene().Name != "VpnChecked", seconds: 2.5));
        // The profile steps log under this tag, so the flow stopped before it looked up or created
        // a profile.
        Assert.DoesNotContain(rig.Messages, m => m.StartsWith("[Firestore]"));
    }
}

public class SignInErrorTextTests
{
    // Only an outage reads as one; a provider that answered no must say so, or the player waits on a good network.
    [Theory]
    [InlineData(CloudErrorCode.Unavailable, "could not be reached")]
    [InlineData(CloudErrorCode.DeadlineExceeded, "could not be reached")]
    [InlineData(CloudErrorCode.PermissionDenied, "refused the sign-in")]
    [InlineData(CloudErrorCode.Unauthenticated, "refused the sign-in")]
    [InlineData(CloudErrorCode.InvalidArgument, "refused the sign-in")]
    public void The_sign_in_error_tells_an_outage_from_a_refusal(CloudErrorCode code, string expected)
    {
        // Whichever wording is chosen, the exception's own message has to stay at the end, so the
        // cause is still readable.
        var text = LocalGoogleSignIn.Explain(new CloudException(code, "the answer"));
        Assert.Contains(expected, text);
        Assert.EndsWith("the answer", text);
    }
}
