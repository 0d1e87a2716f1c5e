using System.Diagnostics;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Desktop.Platform;

/// <summary>
/// The desktop's side of quitting, opening links and the device's identity. Links go to the desktop's own
/// opener as one argument, never through a shell, and only for the links <see cref="LinkPolicy"/> allows.
/// </summary>
public sealed class DesktopPlatform : IPlatformServices, ILinkOpener, IClipboard
{
    private readonly Action<ProcessStartInfo>? _start;
    private Action? _quit;
    private readonly DesktopClipboard _clipboard = new();

    /// <param name="deviceId">The profile's identifier (see <see cref="DeviceIdentity"/>).</param>
    /// <param name="start">Starts the opener; null where there is no desktop to open links on (headless runs).</param>
    public DesktopPlatform(string deviceId, Action<ProcessStartInfo>? start) : this(Task.FromResult(deviceId), start) { }

    /// <param name="deviceId">The profile's identifier, still being worked out on a worker while the window opens.</param>
    /// <param name="start">Starts the opener; null where there is no desktop to open links on (headless runs).</param>
    public DesktopPlatform(Task<string> deviceId, Action<ProcessStartInfo>? start)
    {
        _deviceId = deviceId;
        _start = start;
    }

    private readonly Task<string> _deviceId;

    public string DeviceUniqueIdentifier => _deviceId.GetAwaiter().GetResult();

    public bool IsDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>What closing the game means for the host (the window's Exit); set once the host exists.</summary>
    public void OnQuit(Action quit) => _quit = quit;

    public void Quit() => _quit?.Invoke();

    public void OpenUrl(string url)
    {
        var uri = LinkPolicy.Check(url, out var refusal);
        if (uri is null)
        {
            Log.Warning($"Not opening {LinkPolicy.Describe(url)}: {refusal}.");
            return;
        }
        if (_start is null)
        {
            Log.Info($"Headless run: not opening {LinkPolicy.Describe(url)}.");
            return;
        }
        try
        {
            _start(OpenerFor(uri));
            Log.Info($"Opened {LinkPolicy.Describe(url)} with the desktop's opener.");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open {LinkPolicy.Describe(url)}: {ex.Message}");
        }
    }

    public bool SetText(string text) => _clipboard.SetText(text);

    /// <summary>
    /// Opens the link and waits a little for the opener's verdict: xdg-open ends with a failure status when no
    /// browser or mail app is set up. One still running after a few seconds has handed the link on.
    /// </summary>
    public async Task<bool> TryOpenUrlAsync(string url)
    {
        var uri = LinkPolicy.Check(url, out var refusal);
        if (uri is null)
        {
            Log.Warning($"Not opening {LinkPolicy.Describe(url)}: {refusal}.");
            return false;
        }
        if (_start is null) return false;
        try
        {
            using var p = Process.Start(OpenerFor(uri));
            // Windows hands a link to its association without a process of ours to watch.
            if (p is null) return true;
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try
            {
                await p.WaitForExitAsync(wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return true;
            }
            return p.ExitCode == 0;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open {url}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The opener process for a checked link: xdg-open, macOS's open, or Windows' own association.</summary>
    public static ProcessStartInfo OpenerFor(Uri uri)
    {
        if (OperatingSystem.IsWindows())
            // ShellExecute resolves the scheme's registered handler; no command interpreter is involved.
            return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    public static void StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
    }
}
