/*
 * Checks which addresses LinkOpener.OpenWebLink accepts, comparing its result with the addresses
 * the rig's platform recorded and requiring a warning with the caller's prefix for a refusal.
 */
using HoopSwing.Game.Platform;

namespace HoopSwing.Game.Tests;

public class LinkPolicyTests
{
    [Theory]
    [InlineData("https://play.example/store?id=com.hoopswing.game", true)]
    [InlineData("http://hoopswing.example/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("xterm", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public async Task Only_web_pages_from_the_cloud_are_opened(string? url, bool opened)
    {
        using var rig = new Support.GameRig();
        Assert.Equal(opened, await LinkOpener.OpenWebLink(url, "[Test] "));
        Assert.Equal(opened ? [url!] : [], rig.Platform.OpenedUrls);
        if (!opened) Assert.Contains(rig.Log.Lines, l => l.Level == Engine.LogLevel.Warning && l.Message.StartsWith("[Test] Refused"));
    }
}
