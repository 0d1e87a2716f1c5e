using System.Diagnostics.CodeAnalysis;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Game.Services;

/// <summary>Two button actions: the game's store page (a link fixed in the build) and quitting.</summary>
public sealed class ButtonRate : Behaviour
{
    public const string StorePage = "https://play.google.com/store/apps/details";

    public static string StorePageLink(string packageIdentifier) =>
        StorePage + "?id=" + Uri.EscapeDataString(packageIdentifier);

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public void linkRate() => _ = LinkOpener.Open(StorePageLink(GameServices.Settings.PackageIdentifier));

    public void ExitThisGame() => Application.Quit();
}
