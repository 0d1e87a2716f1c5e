namespace HoopSwing.Engine;

/// <summary>Services the host provides to the runtime: quitting, opening links, the device's identity.</summary>
public interface IPlatformServices
{
    void Quit();
    void OpenUrl(string url);
    string DeviceUniqueIdentifier { get; }
    bool IsDebugBuild { get; }
}

/// <summary>Used headless and in tests: records what the game asked for.</summary>
public sealed class RecordingPlatform : IPlatformServices
{
    public List<string> OpenedUrls { get; } = new();
    public int QuitRequests { get; private set; }
    public string DeviceUniqueIdentifier { get; set; } = "headless-device";
    public bool IsDebugBuild { get; set; } = true;

    public void Quit() => QuitRequests++;
    public void OpenUrl(string url) => OpenedUrls.Add(url);
}

public static class Application
{
    private static GameRuntime R => GameRuntime.Current;

    /// <summary>Asks the host to close the game; preferences are saved first.</summary>
    public static void Quit() => R.Quit();

    public static void OpenURL(string url) => R.Platform.OpenUrl(url);

    public static bool IsDebugBuild => R.Platform.IsDebugBuild;

    public static bool IsFocused => R.HasFocus;
}

public static class SystemInfo
{
    public static string DeviceUniqueIdentifier => GameRuntime.Current.Platform.DeviceUniqueIdentifier;
}

/// <summary>The seeded random source of the game.</summary>
public static class Random
{
    /// <summary>A uniform integer in [minInclusive, maxExclusive); returns <paramref name="minInclusive"/> for an empty range.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : GameRuntime.Current.Random.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)GameRuntime.Current.Random.NextDouble() * (max - min);

    public static float Value => (float)GameRuntime.Current.Random.NextDouble();
}
