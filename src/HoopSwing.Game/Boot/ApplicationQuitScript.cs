using HoopSwing.Engine;

namespace HoopSwing.Game.Boot;

/// <summary>Behind a quit button: closes the game at once, without asking.</summary>
public sealed class ApplicationQuitScript : Behaviour
{
    public void OnQuitButtonPressed() => Application.Quit();
}
