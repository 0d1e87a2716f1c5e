using HoopSwing.Cloud.Backend;
using HoopSwing.Engine;
using HoopSwing.Game.Account;
using HoopSwing.Game.Tests.Support;

namespace HoopSwing.Game.Tests.Account;

/// <summary>Sign-ins the server refuses, as the player sees them on the sign-in screen.</summary>
public sealed class RefusedSignInTests
{
    [Fact]
    public void A_suspended_account_is_told_so_in_one_line_and_may_try_another()
    {
        using var rig = new GameRig();
        var user = rig.SignInDirectly("sam@example.com", "sam");
        rig.Await(UserProfileDocument.Reference(rig.Cloud, user.UserId).SetAsync(UserProfileDocument.CreationFields(user, "device-default", DateTime.UtcNow, "")));
        rig.Cloud.Auth.SignOut();
        rig.Operator(admin => admin.BanAsync(user.UserId, new OperatorAct("ops@example.com", "chargebacks")));

        var signIn = rig.UseScriptedSignIn("sam@example.com");
        rig.Host.LoadScene("LoginWithGoogle");
        var login = EngineObject.FindObjectOfType<LoginWithGoogle>()!;
        rig.Host.Step();
        Assert.True(rig.RunUntil(() => login.GoogleLoginButton!.Interactable), string.Join("\n", rig.Messages));
        rig.Host.Click(login.GoogleLoginButton!.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.True(rig.RunUntil(() => login.signInMessageText!.Value.Length > 0), string.Join("\n", rig.Messages));

        Assert.Equal(CloudAdmin.SuspendedMessage, login.signInMessageText!.Value);
        Assert.Equal("LoginWithGoogle", SceneManager.GetActiveScene().Name);
        Assert.Null(rig.Cloud.Auth.CurrentUser);
        Assert.Null(signIn.CurrentUser);
        Assert.True(login.GoogleLoginButton.Interactable);
        Assert.False(login.deviceLinkedPopup!.ActiveSelf);
    }
}
