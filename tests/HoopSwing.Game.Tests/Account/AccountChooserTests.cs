/*
 * Tests the account chooser of the scripted Google sign-in through the real login scene, with keys
 * and clicks sent by a headless rig. OpenChooser goes from the scene's login button to the open
 * chooser; the tests then type into its fields and step the host so that the input is taken in.
 * One checks where the focus goes after a refused address, the other which part of a long address
 * is drawn while it is edited and after it is left.
 */
using HoopSwing.Desktop.Platform.SignIn;
using HoopSwing.Engine;
using HoopSwing.Game.Account;
using HoopSwing.Game.Tests.Support;

namespace HoopSwing.Game.Tests.Account;

public class AccountChooserTests
{
    /// <summary>Measures every character as half the font size wide, which is enough to see what a field shows.</summary>
    private sealed class MeasuringSurface(int width, int height) : IDrawSurface
    {
        public int Width => width;
        public int Height => height;
        public void DrawTexture(Texture texture, RectInt source, Vector2 position, Vector2 size, Vector2 pivot,
            float rotationDegrees, Color tint, bool flipX = false, bool flipY = false)
        { }
        public readonly List<(string Text, float Width)> Texts = new();
        public void DrawText(string text, float fontSize, Vector2 topLeft, Color color) => Texts.Add((text, MeasureText(text, fontSize).X));
        public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize / 2f, fontSize * 1.2f);
    }

    /// <summary>
    /// Where the form is confirmed from. It is public because a public theory method takes it as a
    /// parameter.
    /// </summary>
    public enum ConfirmBy { EnterInEmail, EnterInName, SignInButton }

    /// <summary>
    /// Inactive objects are left out, so a click aims at something on show. Single throws if no
    /// active object, or more than one, has the name.
    /// </summary>
    private static Vector2 CenterOf(GameObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>(includeInactive: false).Single(r => r.GameObject.Name == name).ScreenRect.Center;

    /// <summary>
    /// Waits for the login button to become interactable before clicking it, then for the sign-in
    /// to report its chooser. The scripted sign-in must already be in place on the rig, as the last
    /// wait reads it. A button that never becomes ready fails with the rig's messages.
    /// </summary>
    private static AccountChooser OpenChooser(GameRig rig, LocalGoogleSignIn signIn)
    {
        rig.Host.LoadScene("LoginWithGoogle");
        var login = EngineObject.FindObjectOfType<LoginWithGoogle>()!;
        rig.Host.Step();
        Assert.True(rig.RunUntil(() => login.GoogleLoginButton!.Interactable), string.Join("\n", rig.Messages));
        rig.Host.Click(login.GoogleLoginButton!.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.True(rig.RunUntil(() => signIn.OpenChooser is not null));
        return signIn.OpenChooser!;
    }

    [Theory]
    [InlineData("", ConfirmBy.EnterInEmail, "Enter your e-mail address.", false)]
    [InlineData("rob@", ConfirmBy.EnterInName, "That is not a valid e-mail address.", false)]
    [InlineData("rob.example.com", ConfirmBy.SignInButton, "That is not a valid e-mail address.", true)]
    public void After_a_refused_address_typing_goes_into_the_address_field(string address, ConfirmBy confirm, string error, bool known)
    {
        using var rig = new GameRig();
        // Remembered before the chooser opens, so that it starts with the account list instead of
        // the form.
        if (known) new AccountHistory(rig.Folders.Device(rig.Profile)).Remember(new KnownAccount("sam@example.com", "Sam"));
        var signIn = rig.UseScriptedSignIn();
        var chooser = OpenChooser(rig, signIn);
        if (known)
        {
            // With an account on the list the form comes only by asking for it.
            Assert.False(chooser.ShowsForm);
            rig.Host.Click(CenterOf(chooser.GameObject, "UseAnotherAccount"));
            rig.Host.Step(2);
            Assert.True(chooser.ShowsForm);
        }

        // No field is clicked first: the form is expected to open with the address field focused,
        // and Tab then moves on to the name.
        rig.Host.TypeText(address);
        rig.Host.Step();
        rig.Host.PressKey(Key.Tab);
        rig.Host.Step();
        rig.Host.TypeText("Rob");
        rig.Host.Step();
        if (confirm == ConfirmBy.EnterInEmail)
        {
            rig.Host.PressKey(Key.Tab); // back to the address
            rig.Host.Step();
        }
        switch (confirm)
        {
            case ConfirmBy.SignInButton:
                rig.Host.Click(CenterOf(chooser.GameObject, "SignIn"));
                rig.Host.Step(2);
                break;
            // Serves both Enter cases, which differ just in the field that has the focus when the
            // key is pressed.
            default:
                rig.Host.PressKey(Key.Enter);
                rig.Host.Step(2);
                break;
        }
        Assert.Equal(error, chooser.Error);
        Assert.True(chooser.EmailField.IsFocused);

        // Typing proves more than the focus flag: "rob@" must become "rob@z", so the refused text
        // is kept with the caret at its end, and the name must not receive the letter.
        rig.Host.TypeText("z");
        rig.Host.Step();
        Assert.Equal(address + "z", chooser.EmailField.Value);
        Assert.Equal("Rob", chooser.NameField.Value);
    }

    [Fact]
    public void A_long_address_keeps_the_caret_in_sight_while_typed_and_ends_in_an_ellipsis_once_left()
    {
        using var rig = new GameRig();
        var signIn = rig.UseScriptedSignIn();
        var chooser = OpenChooser(rig, signIn);
        const string Address = "maximilian.alexander.longname.tester@very-long-domain-name.org";
        rig.Host.TypeText(Address);
        rig.Host.Step();
        var surface = new MeasuringSurface(rig.Runtime.Screen.Width, rig.Runtime.Screen.Height);
        var shown = chooser.EmailField.TextComponent!;
        float box = shown.GetComponent<RectTransform>()!.ScreenRect.Width;
        (string Line, float Width) Drawn()
        {
            surface.Texts.Clear();
            rig.Runtime.Ui.Draw(surface);
            var line = Assert.Single(shown.WrappedLines);
            return surface.Texts.Single(t => t.Text == line);
        }

        // Typing at the end: the end of the address and the caret after it are what shows.
        for (int i = 0; i < 80 && shown.CaretIndex < 0; i++) rig.Host.Step(); // a blinked-off caret comes back
        Assert.Equal(Address.Length, shown.CaretIndex);
        var (typing, typingWidth) = Drawn();
        Assert.EndsWith("domain-name.org", typing);
        Assert.True(typingWidth <= box + 0.5f, $"'{typing}' is {typingWidth} wide in {box}");

        // Tab takes the focus away, so no caret has to stay in sight and the address is shown from
        // its start.
        rig.Host.PressKey(Key.Tab);
        rig.Host.Step(2);
        var (left, leftWidth) = Drawn();
        Assert.StartsWith("maximilian.", left);
        Assert.EndsWith("…", left);
        Assert.True(leftWidth <= box + 0.5f, $"'{left}' is {leftWidth} wide in {box}");
    }
}
