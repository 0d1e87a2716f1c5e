namespace HoopSwing.Engine;

/// <summary>A platform that can tell whether a program actually took a link (a browser, a mail app).</summary>
public interface ILinkOpener
{
    /// <summary>Completes with true once a program took the link, false when none did or none could be started.</summary>
    Task<bool> TryOpenUrlAsync(string url);
}

public static class Links
{
    /// <summary>
    /// Opens a link and reports whether it was taken. A platform that cannot tell (it only hands the link on)
    /// counts as having opened it.
    /// </summary>
    public static Task<bool> TryOpen(string url)
    {
        var runtime = GameRuntime.Current;
        if ((runtime.Services.TryGet<ILinkOpener>() ?? runtime.Platform as ILinkOpener) is { } opener)
            return opener.TryOpenUrlAsync(url);
        runtime.Platform.OpenUrl(url);
        return Task.FromResult(true);
    }
}
