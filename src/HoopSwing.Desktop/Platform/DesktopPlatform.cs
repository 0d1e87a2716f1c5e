using System.Diagnostics;
using HoopSwing.Engine;

namespace HoopSwing.Desktop.Platform;

/// <summary>
/// The desktop's side of quitting, opening links and the device's identity. Links go to the desktop's own
/// opener as one argument, never through a shell, and only for the schemes <see cref="UrlPolicy"/> allows.
/// </summary>
public sealed class DesktopPlatform : IPlatformServices
{
    private readonly Action<ProcessStartInfo>? _start;
    private Action? _quit;

    /// <param name="deviceId">The profile's identifier (see <see cref="DeviceIdentity"/>).</param>
    /// <param name="start">Starts the opener; null where there is no desktop to open links on (headless runs).</param>
    public DesktopPlatform(string deviceId, Action<ProcessStartInfo>? start)
    {
        DeviceUniqueIdentifier = deviceId;
        _start = start;
    }

    public string DeviceUniqueIdentifier { get; }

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
        var uri = UrlPolicy.Check(url, out var refusal);
        if (uri is null)
        {
            Log.Warning($"Not opening {UrlPolicy.Describe(url)}: {refusal}.");
            return;
        }
        if (_start is null)
        {
            Log.Info($"Headless run: not opening {UrlPolicy.Describe(url)}.");
            return;
        }
        try
        {
            _start(OpenerFor(uri));
            Log.Info($"Opened {UrlPolicy.Describe(url)} with the desktop's opener.");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open {UrlPolicy.Describe(url)}: {ex.Message}");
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
