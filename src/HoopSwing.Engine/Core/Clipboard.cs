namespace HoopSwing.Engine;

/// <summary>The desktop's clipboard, for text the player should be able to paste elsewhere.</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard; false when there is no clipboard to put it on.</summary>
    bool SetText(string text);
}

/// <summary>Used headless and in tests: keeps what the game copied.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public List<string> Texts { get; } = new();

    public bool SetText(string text)
    {
        Texts.Add(text);
        return true;
    }
}

public static class Clipboard
{
    /// <summary>
    /// Copies through the clipboard registered with the runtime, else the platform's own when it has one; false
    /// when neither exists or the copy failed.
    /// </summary>
    public static bool SetText(string text)
    {
        var runtime = GameRuntime.Current;
        var clipboard = runtime.Services.TryGet<IClipboard>() ?? runtime.Platform as IClipboard;
        return clipboard?.SetText(text) ?? false;
    }
}
