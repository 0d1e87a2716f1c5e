using System.Diagnostics;

namespace HoopSwing.Desktop.Text;

/// <summary>
/// Finds the TrueType font the game writes its text with: an explicit file, else fontconfig's match for DejaVu Sans,
/// else a scan of the usual font folders for DejaVuSans.ttf.
/// </summary>
public sealed class FontLocator
{
    public const string FontConfigPattern = "DejaVu Sans:style=Book";
    public const string FallbackFileName = "DejaVuSans.ttf";

    private static readonly string[] FontExtensions = [".ttf", ".otf", ".ttc"];

    private readonly Func<string?> _fontConfig;
    private readonly IReadOnlyList<string> _folders;

    public FontLocator(Func<string?> fontConfig, IReadOnlyList<string> folders)
    {
        _fontConfig = fontConfig;
        _folders = folders;
    }

    /// <summary>The locator the settings ask for: only <paramref name="onlyFolder"/> when given, else the system's.</summary>
    public static FontLocator ForSettings(string? onlyFolder) =>
        onlyFolder is not null
            ? new FontLocator(() => null, [onlyFolder])
            : new FontLocator(RunFontConfig, SystemFontFolders());

    /// <summary>Path of a usable font file, or null when this machine has none.</summary>
    public string? Find(string? explicitFile = null)
    {
        if (explicitFile is not null) return IsFontFile(explicitFile) ? Path.GetFullPath(explicitFile) : null;
        if (_fontConfig() is { } matched && IsFontFile(matched)) return matched;
        foreach (var folder in _folders)
        {
            if (!Directory.Exists(folder)) continue;
            var hit = Scan(folder);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static string? Scan(string folder)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
        try
        {
            return Directory.EnumerateFiles(folder, FallbackFileName, options).FirstOrDefault(IsFontFile);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static bool IsFontFile(string path) =>
        File.Exists(path) && FontExtensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// What fontconfig asks for to cover text the main font lacks: Chinese, Japanese and Korean names, then emoji.
    /// Players type their own names, so every script they might use needs a font behind the main one. Emoji are
    /// asked for by the characters they cover and with outlines: the usual colour emoji font holds bitmaps only,
    /// which the text rasteriser cannot draw, while an outline font (Symbola) draws them in the text's colour.
    /// </summary>
    public const string EmojiPattern = ":charset=1f600 1f3c0:outline=true";

    public static readonly string[] FallbackPatterns = [":lang=zh-cn", ":lang=ja", ":lang=ko", ":lang=zh-tw", EmojiPattern];

    /// <summary>Fonts to fall back on, in order, without the main font and without repeats; empty without fontconfig.</summary>
    public static IReadOnlyList<string> FindFallbacks(string mainFont, Func<string, string?>? match = null)
    {
        match ??= RunFontConfig;
        var found = new List<string>();
        foreach (var pattern in FallbackPatterns)
        {
            if (match(pattern) is not { } path || !IsFontFile(path)) continue;
            var full = Path.GetFullPath(path);
            if (full != Path.GetFullPath(mainFont) && !found.Contains(full)) found.Add(full);
        }
        return found;
    }

    /// <summary>Asks fontconfig; null when it is not installed or finds nothing.</summary>
    public static string? RunFontConfig() => RunFontConfig(FontConfigPattern);

    public static string? RunFontConfig(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        var psi = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add("%{file}");
        psi.ArgumentList.Add(pattern);
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            var path = output.Result.Trim();
            return p.ExitCode == 0 && path.Length > 0 ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig is not installed; the folder scan takes over
        }
    }

    public static IReadOnlyList<string> SystemFontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows()) return [Environment.GetFolderPath(Environment.SpecialFolder.Fonts)];
        if (OperatingSystem.IsMacOS()) return ["/Library/Fonts", "/System/Library/Fonts", Path.Combine(home, "Library", "Fonts")];
        return ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local", "share", "fonts"), Path.Combine(home, ".fonts")];
    }
}
