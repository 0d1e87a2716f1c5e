using System.Diagnostics;
using HoopSwing.Desktop;

namespace HoopSwing.Desktop.Tests;

/// <summary>The real executable on a machine that cannot open an OpenGL window.</summary>
public class WindowStartupTests
{
    [Fact]
    public async Task Without_an_OpenGL_display_one_line_says_so_and_the_exit_code_is_non_zero()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        // The font is only checked, not rasterised, before the window exists; its table directory is enough.
        var font = Path.Combine(dir.Path, "Minimal.ttf");
        File.WriteAllBytes(font, FontFileCheckTests.MinimalFont());
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "HoopSwing.Desktop"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(dir.Path, "data"));
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["SDL_VIDEODRIVER"] = "dummy"; // SDL's driver without GL: what a server without a display has
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["HOOPSWING_Font__File"] = font;

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(timeout.Token);
        string err = await stderr, output = await stdout;

        Assert.Equal(ExitCodes.StartupFailed, p.ExitCode);
        var errors = err.Split('\n').Where(l => l.StartsWith("error:")).ToList();
        var line = Assert.Single(errors);
        Assert.StartsWith("error: Could not open the game window (", line);
        Assert.DoesNotContain("   at ", err + output);
    }
}
