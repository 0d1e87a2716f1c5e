namespace HoopSwing.Desktop.Text;

/// <summary>
/// The fonts the window writes with: the main one and the fallbacks for what it lacks, found and read together.
/// Every fontconfig lookup is a process of its own, so they run side by side, and the whole set is read on a
/// worker while the rest of start-up goes on.
/// </summary>
public sealed class FontSet
{
    public string MainPath { get; private init; } = "";
    public byte[] Main { get; private init; } = [];
    /// <summary>The fallbacks, known by their character maps; each is read when a character needs it.</summary>
    public IReadOnlyList<FallbackFont> Fallbacks { get; private init; } = [];
    /// <summary>Fallbacks that were left out, to log once logging is safe to reach from the main thread.</summary>
    public IReadOnlyList<string> Warnings { get; private init; } = [];
    /// <summary>Why there is no usable main font; the game cannot open its window then.</summary>
    public string? Error { get; private init; }

    /// <summary>Starts the lookup on a worker.</summary>
    public static Task<FontSet> LoadAsync(string? fontFile, string? fontFolder) => Task.Run(() => Load(fontFile, fontFolder));

    public static FontSet Load(string? fontFile, string? fontFolder, Func<string, string?>? match = null)
    {
        // Fallbacks only where the main font was looked up: a font chosen by hand is the player's whole choice.
        bool lookUp = fontFile is null && fontFolder is null;
        match ??= FontLocator.RunFontConfig;
        var fallbackLookups = lookUp
            ? FontLocator.FallbackPatterns.Select(p => Task.Run(() => match(p))).ToArray()
            : [];
        var mainPath = FontLocator.ForSettings(fontFolder).Find(fontFile);
        if (mainPath is null)
            return new FontSet
            {
                Error = fontFile is not null || fontFolder is not null
                    ? $"No TrueType font at {fontFile ?? fontFolder}; point Font:File at a .ttf file."
                    : "No TrueType font found (fontconfig has none and there is no DejaVuSans.ttf); install one, e.g. 'apt-get install fonts-dejavu-core'.",
            };
        byte[] main;
        try
        {
            main = File.ReadAllBytes(mainPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new FontSet { Error = $"The font {mainPath} cannot be read: {ex.Message}" };
        }
        if (FontFileCheck.Problem(main) is { } mainProblem)
            return new FontSet { Error = $"The font {mainPath} cannot be used: {mainProblem}." };

        var warnings = new List<string>();
        var fallbacks = new List<FallbackFont>();
        if (lookUp)
        {
            var matched = fallbackLookups.Select(t => t.Result).ToArray();
            int at = 0;
            foreach (var path in FontLocator.FindFallbacks(mainPath, _ => matched[at++]))
            {
                try
                {
                    fallbacks.Add(FallbackFont.Read(path));
                }
                catch (InvalidDataException ex)
                {
                    warnings.Add($"The fallback font {path} is left out: {ex.Message}.");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or OverflowException)
                {
                    warnings.Add($"The fallback font {path} cannot be read: {ex.Message}");
                }
            }
        }
        return new FontSet { MainPath = mainPath, Main = main, Fallbacks = fallbacks, Warnings = warnings };
    }
}
