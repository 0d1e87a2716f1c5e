/*
 * Checks how a one-line Text too wide for its box is cut, either to an ellipsis at its end or to
 * the stretch around KeepVisibleIndex, by reading back the single text call that a fixture draw
 * records.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.UI;

public sealed class TextFitTests
{
    // The recording surface measures half the font size per character: at size 20 a 200-wide box holds 20.
    private static (UiFixture Ui, Text Text) Label(string content)
    {
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas("c", reference: new Vector2(800, 600));
        var text = UiFixture.Widget<Text>("t", canvas, new Vector2(0.5f, 0.5f), new Vector2(200, 40));
        text.FontSize = 20;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Value = content;
        return (ui, text);
    }

    [Fact]
    public void A_line_too_wide_ends_in_an_ellipsis_and_one_that_fits_is_left_alone()
    {
        // At 10 px a character these 44 characters need 440 px of 200 and are cut; the 15 of the
        // later value need 150 and stay whole.
        var (ui, text) = Label("someone.with.a.very.long.address@example.com");
        using var _ = ui;
        text.Overflow = TextOverflow.Ellipsis;
        var drawn = ui.Draw().Texts.Single();
        Assert.EndsWith("…", drawn.Text);
        Assert.True(drawn.Size.X <= 200f, $"{drawn.Text} is {drawn.Size.X} wide");
        Assert.StartsWith("someone.with", drawn.Text);

        text.Value = "ana@example.com";
        Assert.Equal("ana@example.com", ui.Draw().Texts.Single().Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(25)]
    [InlineData(44)]
    public void A_kept_character_stays_in_sight_of_a_text_wider_than_its_box(int index)
    {
        const string Line = "someone.with.a.very.long.address@example.com";
        var (ui, text) = Label(Line);
        using var _ = ui;
        text.KeepVisibleIndex = index;
        var drawn = ui.Draw().Texts.Single();
        Assert.True(drawn.Size.X <= 200f);
        // IndexOf gives -1 if an ellipsis was added, so the drawn text must be an unbroken piece
        // of Line. Index 44 is the place after the last character, hence the inclusive upper
        // bound.
        int start = Line.IndexOf(drawn.Text!, StringComparison.Ordinal);
        Assert.True(start >= 0 && start <= index && index <= start + drawn.Text!.Length, $"'{drawn.Text}' hides index {index}");
    }
}
