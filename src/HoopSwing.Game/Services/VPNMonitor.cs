using System.Diagnostics.CodeAnalysis;
using HoopSwing.Engine;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Game.Services;

/// <summary>
/// Keeps the game off while a VPN is on: checks on its first frame, every <see cref="checkInterval"/> seconds and
/// whenever the game gets focus back, and swaps the running scene for "VpnChecked" until the VPN is gone, then
/// reruns the boot from "Bootstrapper". Lives for the whole run of the app.
/// </summary>
public sealed class VPNMonitor : Behaviour
{
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private static VPNMonitor? instance => RuntimeInstance<VPNMonitor>.Live;

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public float checkInterval = 3.0f;

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private float timer;
    private bool _duplicate;

    protected override void Awake() => _duplicate = !RuntimeInstance<VPNMonitor>.Claim(this, keepAcrossLoads: true);

    protected override void Start()
    {
        if (!_duplicate) CheckVPN();
    }

    protected override void Update()
    {
        if (_duplicate) return;
        timer += Time.DeltaTime;
        if (timer >= checkInterval)
        {
            timer = 0f;
            CheckVPN();
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && !_duplicate) CheckVPN();
    }

    private void CheckVPN()
    {
        bool active = VPNHelper.IsVPNActive();
        string scene = SceneManager.GetActiveScene().Name;
        if (active)
        {
            if (scene == SceneNames.VpnChecked) return;
            Log.Info("[VPNMonitor] VPN detected \u2192 Redirecting to VpnChecked scene");
            SceneManager.LoadScene(SceneNames.VpnChecked);
        }
        else if (scene == SceneNames.VpnChecked)
        {
            Log.Info("[VPNMonitor] VPN disconnected \u2192 Redirecting to Bootstrapper scene");
            SceneManager.LoadScene(SceneNames.Bootstrapper);
        }
    }
}
