using System.Diagnostics;
using HoopSwing.Game.Platform;

namespace HoopSwing.Desktop.Platform.SignIn;

/// <summary>Opens the provider's sign-in page in the player's browser.</summary>
public interface IBrowserLauncher
{
    /// <summary>Hands the page on; throws <see cref="GoogleSignInException"/> when no program could take it.</summary>
    void Open(Uri page);
}

/// <summary>
/// The desktop's own opener (the one every link of the game goes to), or the program that Cloud:Oidc:BrowserCommand
/// names. Either gets the page's address as its one argument and is started without a shell, so nothing in the
/// address (which carries the provider's query) can become a command.
/// </summary>
public sealed class BrowserLauncher(string? command, Action<ProcessStartInfo>? start = null) : IBrowserLauncher
{
    private readonly Action<ProcessStartInfo> _start = start ?? DesktopPlatform.StartProcess;

    public ProcessStartInfo StartInfoFor(Uri page)
    {
        if (string.IsNullOrWhiteSpace(command)) return DesktopPlatform.OpenerFor(page);
        var psi = new ProcessStartInfo(command) { UseShellExecute = false };
        psi.ArgumentList.Add(page.AbsoluteUri);
        return psi;
    }

    public void Open(Uri page)
    {
        if (page.Scheme is not ("https" or "http"))
            throw new GoogleSignInException($"The sign-in page '{page.Scheme}:…' is not a web page; it was not opened.");
        var psi = StartInfoFor(page);
        try
        {
            _start(psi);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            throw new GoogleSignInException($"No browser could be opened for the sign-in ({psi.FileName}: {ex.Message}).", inner: ex);
        }
    }
}
