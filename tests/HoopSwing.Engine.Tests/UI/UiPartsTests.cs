using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.UI;

/// <summary>The UI pass keeps what it found among an object's components; adding or removing one must show at once.</summary>
public class UiPartsTests
{
    [Fact]
    public void Graphics_added_removed_or_switched_after_drawing_are_drawn_and_hit_as_they_are_now()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("c");
        var rt = UiFixture.Rect("w", canvas, Vector2.Zero, new Vector2(100, 50), new Vector2(200, 200), Vector2.Zero);
        var point = new Vector2(250, 225);
        Assert.Empty(ui.Draw().Calls);
        Assert.Null(ui.Ui.Raycast(point));

        var image = rt.GameObject.AddComponent<Image>();
        Assert.Single(ui.Draw().Textures);
        Assert.Same(image, ui.Ui.Raycast(point));

        var label = rt.GameObject.AddComponent<Text>();
        label.Value = "hi";
        Assert.Equal(["texture", "text"], ui.Draw().Calls.Select(c => c.Kind));

        image.Enabled = false;
        Assert.Equal(["text"], ui.Draw().Calls.Select(c => c.Kind));
        image.Enabled = true;

        EngineObject.Destroy(image);
        ui.Host.Step();
        Assert.Equal(["text"], ui.Draw().Calls.Select(c => c.Kind));
        Assert.Same(label, ui.Ui.Raycast(point));

        // A canvas added below a drawn one, switched off, hides its subtree.
        var inner = rt.GameObject.AddComponent<Canvas>();
        inner.Enabled = false;
        Assert.Empty(ui.Draw().Calls);
    }
}
