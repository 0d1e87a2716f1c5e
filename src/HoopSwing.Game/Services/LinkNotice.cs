using System.Diagnostics.CodeAnalysis;
using HoopSwing.Engine;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Scenes.Ui;

namespace HoopSwing.Game.Services;

/// <summary>
/// A small panel over everything but the toast strip, shown when no browser or mail app took a link: the whole
/// address, and whether it is on the clipboard. "OK" or the back key closes it.
/// </summary>
public sealed class LinkNotice : Behaviour
{
    public const int SortingOrder = 980;
    public const string CanvasName = "LinkNotice";

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Text? message;
    public Text? Address;

    public static LinkNotice Show(string shownAddress, bool copied, bool isMail)
    {
        // One notice at a time: a second link replaces the first one's address.
        var notice = FindObjectOfType<LinkNotice>() ?? Build();
        notice.message!.Value = (isMail ? "No mail app opened here." : "No browser opened this link.")
            + (copied ? "\nIt is copied to your clipboard:" : "\nCopy it from here:");
        notice.Address!.Value = shownAddress;
        BackStack.Opened(notice, notice.Close);
        return notice;
    }

    public void Close()
    {
        BackStack.Closed(this);
        Destroy(GameObject);
    }

    private static LinkNotice Build()
    {
        var root = UiBuild.Canvas(CanvasName, SortingOrder);
        UiBuild.Dimmer(root, "Dimmer", 0.6f);
        var card = UiBuild.Image(root, "Card", UiBuild.Centre, new Vector2(940, 620), Vector2.Zero, UiBuild.Card).GameObject;
        var notice = root.AddComponent<LinkNotice>();
        notice.message = UiBuild.Text(card, "Message", "", 42, new Vector2(0.5f, 1f), new Vector2(860, 150), new Vector2(0, -110));
        notice.Address = UiBuild.Text(card, "Address", "", 36, UiBuild.Centre, new Vector2(860, 220), new Vector2(0, 10), UiBuild.Accent);
        var ok = UiBuild.Button(card, "OkButton", "OK", new Vector2(0.5f, 0f), new Vector2(360, 110), new Vector2(0, 95), UiBuild.Accent);
        ok.OnClick.AddListener(notice.Close);
        return notice;
    }
}
