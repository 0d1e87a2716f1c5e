namespace HoopSwing.Desktop.Text;

/// <summary>
/// The fonts the window writes with: the main one and the fallbacks for what it lacks. Every fontconfig lookup is a
/// process of its own, so they run side by side on workers while the rest of start-up goes on; the first screen
/// needs the main font only, so the fallbacks are a task of their own that may finish after it.
/// </summary>
public sealed class FontSet
{
    public string MainPath { get; private init; } = "";
    public byte[] Main { get; private init; } = [];
    /// <summary>The fallbacks, known by their character maps once their lookups are done (never faults).</summary>
    public Task<FontFallbacks> Fallbacks { get; private init; } = Task.FromResult(FontFallbacks.None);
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

        var fallbacks = lookUp
            ? Task.WhenAll(fallbackLookups).ContinueWith(done => ReadFallbacks(mainPath, done), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default)
            : Task.FromResult(FontFallbacks.None);
        return new FontSet { MainPath = mainPath, Main = main, Fallbacks = fallbacks };
    }

    private static FontFallbacks ReadFallbacks(string mainPath, Task<string?[]> lookups)
    {
        if (!lookups.IsCompletedSuccessfully)
            return new FontFallbacks([], [$"The fallback fonts were not looked up ({lookups.Exception?.GetBaseException().Message}); characters the main font lacks are left out."]);
        var matched = lookups.Result;
        var warnings = new List<string>();
        var fallbacks = new List<FallbackFont>();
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
        return new FontFallbacks(fallbacks, warnings);
    }
}

/// <summary>The fallback fonts found, and those left out, to log once logging is safe to reach from the main thread.</summary>
public sealed record FontFallbacks(IReadOnlyList<FallbackFont> Fonts, IReadOnlyList<string> Warnings)
{
    public static readonly FontFallbacks None = new([], []);
}
