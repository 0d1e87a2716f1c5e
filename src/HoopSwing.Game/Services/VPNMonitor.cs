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
    private static VPNMonitor? instance => RuntimeInstance<VPNMonitor>.Live;

    public float checkInterval = 3.0f;

    private float timer;
    private bool duplicate;

    protected override void Awake() => duplicate = !RuntimeInstance<VPNMonitor>.Claim(this, keepAcrossLoads: true);

    protected override void Start()
    {
        if (!duplicate) CheckVPN();
    }

    protected override void Update()
    {
        if (duplicate) return;
        timer += Time.deltaTime;
        if (timer >= checkInterval)
        {
            timer = 0f;
            CheckVPN();
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && !duplicate) CheckVPN();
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
