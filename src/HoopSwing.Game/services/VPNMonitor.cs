using HoopSwing.Engine;

namespace HoopSwing.Game.Services;

/// <summary>
/// Keeps the game off while a VPN is on: checks on its first frame, every <see cref="checkInterval"/> seconds and
/// whenever the game gets focus back, and swaps the running scene for "VpnChecked" until the VPN is gone, then
/// reruns the boot from "Bootstrapper". Lives for the whole run of the app.
/// </summary>
public sealed class VPNMonitor : Behaviour
{
    public const string VpnCheckedScene = "VpnChecked";
    public const string BootstrapperScene = "Bootstrapper";

    // One monitor per game: the thread's runtime is the game, so the instance is kept per thread and per runtime.
    [ThreadStatic] private static VPNMonitor? _instance;

    private static VPNMonitor? instance
    {
        get => Alive(_instance) && _instance!._runtime == CurrentRuntime ? _instance : null;
        set => _instance = value;
    }

    private static GameRuntime? CurrentRuntime => GameRuntime.HasCurrent ? GameRuntime.Current : null;

    public float checkInterval = 3.0f;

    private float timer;
    private GameRuntime? _runtime;

    protected override void Awake()
    {
        if (instance is not null)
        {
            Destroy(gameObject);
            return;
        }
        _runtime = CurrentRuntime;
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start() => CheckVPN();

    protected override void Update()
    {
        timer += Time.deltaTime;
        if (timer >= checkInterval)
        {
            timer = 0f;
            CheckVPN();
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) CheckVPN();
    }

    private void CheckVPN()
    {
        bool active = VPNHelper.IsVPNActive();
        string scene = SceneManager.GetActiveScene().Name;
        if (active)
        {
            if (scene == VpnCheckedScene) return;
            Log.Info("[VPNMonitor] VPN detected \u2192 Redirecting to VpnChecked scene");
            SceneManager.LoadScene(VpnCheckedScene);
        }
        else if (scene == VpnCheckedScene)
        {
            Log.Info("[VPNMonitor] VPN disconnected \u2192 Redirecting to Bootstrapper scene");
            SceneManager.LoadScene(BootstrapperScene);
        }
    }
}
