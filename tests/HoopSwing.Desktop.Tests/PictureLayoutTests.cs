using System.Numerics;
using HoopSwing.Desktop.Window;

namespace HoopSwing.Desktop.Tests;

public class PictureLayoutTests
{
    [Theory]
    // window        picture at (x, y) of w x h
    [InlineData(540, 960, 0, 0, 540, 960)]      // the default window is exactly the picture
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1280, 1024, 352, 0, 576, 1024)] // landscape: bars left and right
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // 1080 * 9 / 16 = 607.5 rounds to 608
    [InlineData(540, 1200, 0, 120, 540, 960)]   // taller than 9:16: bars top and bottom
    [InlineData(541, 960, 0, 0, 540, 960)]      // one pixel too wide: the odd column is a bar
    [InlineData(1, 1, 0, 0, 1, 1)]              // a collapsed window still has a picture to draw into
    [InlineData(0, 0, 0, 0, 1, 1)]
    public void The_picture_keeps_9_by_16_centred_in_any_window(int ww, int wh, int x, int y, int w, int h)
    {
        var layout = PictureLayout.Fit(ww, wh);
        Assert.Equal((x, y, w, h), (layout.X, layout.Y, layout.Width, layout.Height));
        Assert.True(layout.X + layout.Width <= Math.Max(1, ww) && layout.Y + layout.Height <= Math.Max(1, wh));
    }

    [Theory]
    [InlineData(1280, 1024, 352, 1024, 0, 0)]       // bottom left corner of the picture
    [InlineData(1280, 1024, 928, 0, 576, 1024)]     // top right corner
    [InlineData(1280, 1024, 640, 512, 288, 512)]    // centre
    [InlineData(1280, 1024, 100, 200, -252, 824)]   // on the left bar: mapped outside, not clamped
    [InlineData(540, 1200, 270, 1100, 270, -20)]    // on the bottom bar
    [InlineData(540, 1200, 0, 120, 0, 960)]         // top left corner below the top bar
    public void Window_points_map_to_picture_pixels_with_y_up(int ww, int wh, float wx, float wy, float px, float py)
    {
        var p = PictureLayout.Fit(ww, wh).WindowToPicture(wx, wy);
        Assert.Equal(new Vector2(px, py), p);
    }
}

public class WindowTitleTests
{
    [Theory]
    [InlineData("default", "HoopSwing")]
    [InlineData("alice", "HoopSwing \u2014 profile alice")]
    [InlineData("bot_2", "HoopSwing \u2014 profile bot_2")]
    public void The_title_names_the_profile_unless_it_is_the_default_one(string profile, string title) =>
        Assert.Equal(title, WindowTitle.For(profile));
}
