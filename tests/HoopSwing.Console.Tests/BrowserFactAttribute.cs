namespace HoopSwing.Console.Tests;

/// <summary>
/// A test that drives Debian's chromium: skipped with the reason on a machine without it (CI installs it), the way
/// the PostgreSQL tests are without a cluster, so the README's test command stays true on a newcomer's machine.
/// </summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (!File.Exists(ConsoleFixture.Chromium))
            Skip = $"Debian's chromium is not installed at {ConsoleFixture.Chromium} (apt-get install chromium); the console's browser tests need it.";
    }
}
