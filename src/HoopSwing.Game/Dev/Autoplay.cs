using HoopSwing.Engine;
using HoopSwing.Game.Gameplay;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Scenes;

namespace HoopSwing.Game.Dev;

/// <summary>
/// A bot that plays as a person at the screen would. It looks only at what is drawn: the launcher's angle, the ball
/// sitting at its muzzle and where the hoops and their boards are (and how they move from frame to frame). It
/// reckons the flight the way a practised player has learnt the cannon's arc, and when the swing is about to carry
/// the barrel onto a line that drops through a hoop it presses Space, through the same input a hand uses. Before
/// that it signs in on the sign-in screen and taps PLAY at home; on the game-over screen it taps PLAY AGAIN, sits
/// out a rewarded ad and closes it, so a soak run goes on for ever. Every button is tapped where it is drawn, after
/// a moment's look at the screen. Its slips of timing come from its own random source, seeded from the game's, so
/// a seeded run repeats.
/// </summary>
public sealed class Autoplay : Behaviour
{
    /// <summary>How long the bot looks at a screen before it taps a button on it (seconds of real time).</summary>
    public const float ButtonPause = 0.8f;

    // What a player has learnt of the cannon: the ball leaves at the speed the shot's push gives it, and the air
    // slows it a little. Both are the scene's own values.
    private static float LaunchSpeed(float step) => ShootBallContainer.ShotForce / GameScene.BallMass * step;
    private const float AirDamping = GameScene.BallAirDamping;
    private const float BallRadius = GameScene.BallDiameter / 2f;

    private readonly List<Hoop> _hoops = new();
    private System.Random _hand = new(0);
    private float _angle, _angleBefore, _angleBefore2;
    private int _angleSamples;
    private float _cooldown;
    private float _onScreen;
    private string _screen = "";
    private int _lateFrames = -1;

    /// <summary>
    /// Zero for the practised bot. Above zero the bot plays like a person: it reads the swing a little ahead and
    /// commits to a moment, and its click then lands up to this many seconds early or late, evenly spread.
    /// </summary>
    public float TimingError { get; set; }

    /// <summary>How long the bot needs, once the barrel swings again, before it can aim a click (seconds).</summary>
    public float ReactionDelay { get; set; }

    /// <summary>How far ahead a person reads the swing before committing to a click (seconds).</summary>
    public const float HumanLead = 0.1f;

    /// <summary>How far a person's click lands from the moment they meant, either way (seconds): a steady hand.</summary>
    public const float HumanTimingError = 0.06f;

    /// <summary>How long a person takes to aim once the barrel swings again (seconds).</summary>
    public const float HumanReactionDelay = 0.25f;

    private bool _signInPressed;
    private bool _saidWhatItNeeds;
    private bool _gameOverLogged;

    private float _swingingFor;

    /// <summary>Shots the bot has fired since it was installed.</summary>
    public int Shots { get; private set; }

    /// <summary>Runs of the game the bot has started again from the game-over screen.</summary>
    public int Restarts { get; private set; }

    /// <summary>Puts the bot into the running game when the settings ask for it; one bot lives across all scenes.</summary>
    public static void InstallIfWanted()
    {
        if (GameServices.Settings.Autoplay is not AutoplayMode.Off and var mode) Install(mode);
    }

    /// <summary>The practised bot, or the one already playing.</summary>
    public static Autoplay Install() => Install(AutoplayMode.Precise);

    /// <summary>A bot of the given kind, or the one already playing (which keeps its own).</summary>
    public static Autoplay Install(AutoplayMode mode)
    {
        if (FindObjectOfType<Autoplay>(includeInactive: true) is { } existing) return existing;
        var go = new GameObject("Autoplay");
        DontDestroyOnLoad(go);
        var bot = go.AddComponent<Autoplay>();
        if (mode == AutoplayMode.Human)
        {
            bot.TimingError = HumanTimingError;
            bot.ReactionDelay = HumanReactionDelay;
        }
        return bot;
    }

    protected override void Awake() => _hand = new System.Random(Engine.Random.Range(int.MinValue, int.MaxValue));

    protected override void Update()
    {
        string scene = SceneManager.GetActiveScene().Name;
        if (scene != _screen)
        {
            _screen = scene;
            _onScreen = 0f;
            _angleSamples = 0;
            _hoops.Clear();
            _lateFrames = -1;
            _signInPressed = false;
            _gameOverLogged = false;
            _swingingFor = 0f;
        }
        float dt = Time.UnscaledDeltaTime;
        _onScreen += dt;

        // A rewarded ad covers everything: wait for its close button and close it, as a player does.
        if (VisibleButton(IRewardedAdPlugin.AdCloseButtonName) is { } close)
        {
            if (_onScreen >= ButtonPause && _cooldown <= 0f) Tap(close);
            _cooldown -= dt;
            return;
        }
        if (GameObject.Find(IRewardedAdPlugin.AdCanvasName) is { ActiveInHierarchy: true }) return;

        _cooldown -= dt;
        switch (scene)
        {
            case SceneNames.Game:
                PlayShot();
                break;
            case SceneNames.GameOver:
                LogGameOver();
                if (_onScreen >= ButtonPause && _cooldown <= 0f && VisibleButton("ContinueButton") is { } again)
                {
                    Tap(again);
                    Restarts++;
                }
                break;
            case SceneNames.StartScene:
                if (_onScreen >= ButtonPause && _cooldown <= 0f && VisibleButton("PlayButton") is { } play) Tap(play);
                break;
            case SceneNames.LoginWithGoogle:
                SignIn();
                break;
        }
    }

    /// <summary>
    /// Presses the sign-in button once it can be pressed; with an address given for scripted runs the sign-in
    /// needs nothing more. Otherwise the account chooser opens, and the bot picks the account this device used
    /// before, as a returning player does; it cannot make up an account of its own.
    /// </summary>
    private void SignIn()
    {
        if (_onScreen < ButtonPause || _cooldown > 0f) return;
        if (GameObject.Find("AccountChooser") is { ActiveInHierarchy: true })
        {
            if (VisibleButton("Account0") is { } known)
            {
                Log.Info("[Autoplay] Signing in with the account this device used before.");
                Tap(known);
            }
            else if (!_saidWhatItNeeds)
            {
                _saidWhatItNeeds = true;
                Log.Warning("[Autoplay] No account has signed in on this device yet: start with --sign-in-as EMAIL (or sign in once yourself) and the bot signs in with it.");
            }
            return;
        }
        if (_signInPressed || VisibleButton("GoogleLoginButton") is not { } button) return;
        _signInPressed = true;
        if (GameServices.Settings.SignInAs is { Length: > 0 } who) Log.Info($"[Autoplay] Signing in as {who}.");
        Tap(button);
    }

    /// <summary>One line per run that ended, which is what a seeded run is compared by.</summary>
    private void LogGameOver()
    {
        if (_gameOverLogged) return;
        _gameOverLogged = true;
        int best = Prefs.GetInt(UImanager.TopScoreKey, 0);
        Log.Info($"[Autoplay] Game over at frame {Time.FrameCount}: score {RunRecord.Current.Score}, best score {best}, {Shots} shots, {Restarts} restarts.");
    }

    private void Tap(RectTransform button)
    {
        GameRuntime.Current.Input.ScriptTap(button.ScreenRect.Center);
        _cooldown = 1.5f;
    }

    private static RectTransform? VisibleButton(string name)
    {
        if (GameObject.Find(name) is not { ActiveInHierarchy: true } go) return null;
        return go.GetComponent<Button>() is { Interactable: true } ? go.GetComponent<RectTransform>() : null;
    }

    // ------------------------------------------------------------------ shooting

    private void PlayShot()
    {
        var shooter = GameObject.Find("Shooter");
        if (shooter is null || Time.DeltaTime <= 0f) return;
        _angleBefore2 = _angleBefore;
        _angleBefore = _angle;
        _angle = shooter.Transform.Rotation;
        _angleSamples++;
        WatchHoops(Time.DeltaTime);
        if (_angleSamples < 3) return;

        if (_lateFrames > 0)
        {
            if (--_lateFrames == 0) Press();
            return;
        }
        if (_cooldown > 0f) return;

        // The barrel swings again once the magazine is ready; it rests while a shot is under way.
        float speed = _angle - _angleBefore;
        if (MathF.Abs(speed) < 1e-4f)
        {
            _swingingFor = 0f;
            return;
        }
        _swingingFor += Time.DeltaTime;
        if (_swingingFor < ReactionDelay) return;
        var muzzle = BallAtMuzzle(shooter.Transform);
        if (muzzle is null) return;

        // The shot goes off at the next frame: aim with where the swing will be then. A person reads further
        // ahead, so that a slip either way can still be made good.
        bool human = TimingError > 0f;
        int lead = human ? Math.Max(1, (int)MathF.Round(HumanLead / Time.DeltaTime)) : 1;
        float accel = _angle - 2f * _angleBefore + _angleBefore2;
        float next = human ? _angle + speed * lead + 0.5f * accel * lead * lead : _angle + speed + accel;
        float frame = Time.DeltaTime * lead;
        var pivot = new Vector2(shooter.Transform.Position.X, shooter.Transform.Position.Y);
        float reach = Vector2.Distance(pivot, muzzle.Value);
        var from = pivot + Direction(next) * reach;
        if (!WouldScore(from, Direction(next), frame)) return;

        // Now and then the hand is a frame or two late, as anyone's is; a person's click lands anywhere within
        // their timing error of the moment they meant.
        int late = human
            ? lead - 1 + (int)MathF.Round((float)(_hand.NextDouble() * 2.0 - 1.0) * TimingError / Time.DeltaTime)
            : _hand.Next(100) switch { < 70 => 0, < 90 => 1, _ => 2 };
        if (late <= 0) Press();
        else _lateFrames = late;
    }

    private void Press()
    {
        var input = GameRuntime.Current.Input;
        input.SetKey(Key.Space, true);
        input.SetKey(Key.Space, false);
        _lateFrames = -1;
        _cooldown = 0.6f;
        Shots++;
    }

    private static Vector2 Direction(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>The visible ball that sits at the front of the barrel, if any.</summary>
    private static Vector2? BallAtMuzzle(Transform shooter)
    {
        var pivot = new Vector2(shooter.Position.X, shooter.Position.Y);
        var axis = Direction(shooter.Rotation);
        var front = pivot + axis * GameScene.Slots[0].X;
        foreach (var name in BallNames)
        {
            if (GameObject.Find(name) is not { ActiveInHierarchy: true } ball) continue;
            if (ball.GetComponent<SpriteRenderer>() is not { Enabled: true }) continue;
            var p = new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y);
            if (Vector2.Distance(p, front) < 0.12f) return p;
        }
        return null;
    }

    private static readonly string[] BallNames = ["1", "2", "3"];

    // ------------------------------------------------------------------ what the player sees of the hoops

    private sealed class Hoop
    {
        public GameObject Rim = null!;
        public GameObject? Board;
        public Vector2 Position;
        public Vector2 Velocity;
        public float HalfOpening;
        public Vector2 BoardCentre;
        public Vector2 BoardHalf;
        public bool Seen;
    }

    private void WatchHoops(float dt)
    {
        foreach (var h in _hoops) h.Seen = false;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var roots = GameRuntime.Current.RootObjects;
        for (int r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            var rim = ChildNamed(root.Transform, "RimFront");
            if (rim is null || !rim.ActiveInHierarchy || rim.GetComponent<SpriteRenderer>() is not { Enabled: true } sr || sr.Sprite is null) continue;
            var at = new Vector2(rim.Transform.Position.X, rim.Transform.Position.Y);
            Hoop? hoop = null;
            foreach (var h in _hoops)
                if (ReferenceEquals(h.Rim, rim)) hoop = h;
            if (hoop is null)
            {
                hoop = new Hoop { Rim = rim, Position = at };
                hoop.Board = ChildNamed(root.Transform, "Board");
                _hoops.Add(hoop);
            }
            var v = (at - hoop.Position) / dt;
            // A pole that jumps (a new layout) is not moving that fast; keep the old estimate then.
            if (v.Length() < 8f) hoop.Velocity = v;
            hoop.Position = at;
            hoop.HalfOpening = sr.Sprite.WorldSize.X * rim.Transform.LossyScale.X / 2f;
            if (hoop.Board?.GetComponent<SpriteRenderer>() is { Sprite: { } bs } && hoop.Board is { } board)
            {
                hoop.BoardCentre = new Vector2(board.Transform.Position.X, board.Transform.Position.Y);
                hoop.BoardHalf = bs.WorldSize * new Vector2(board.Transform.LossyScale.X, board.Transform.LossyScale.Y) / 2f;
            }
            hoop.Seen = true;
        }
        _hoops.RemoveAll(h => !h.Seen);
    }

    private static GameObject? ChildNamed(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.Name == name) return parent.GetChild(i).GameObject;
        return null;
    }

    private static bool OnScreen(Vector2 p) => MathF.Abs(p.X) < GameScene.SideWallInner - 0.2f && p.Y < 4.9f;

    /// <summary>
    /// Follows the ball's arc step by step and says whether the first hoop it meets is one it drops cleanly
    /// through. An arc that clips a rim, rises into a net or meets a board first is no shot.
    /// </summary>
    private bool WouldScore(Vector2 from, Vector2 direction, float frame)
    {
        float step = Time.FixedDeltaTime;
        var g = GameRuntime.Current.Physics.Gravity;
        float damp = 1f / (1f + step * AirDamping);
        var v = direction * LaunchSpeed(step);
        var p = from;
        float t = frame;
        for (int i = 0; i < 400; i++)
        {
            v = (v + g * step) * damp;
            var next = p + v * step;
            t += step;
            foreach (var h in _hoops)
            {
                var hp = h.Position + h.Velocity * t;
                if (h.Board is not null)
                {
                    var bc = h.BoardCentre + h.Velocity * t;
                    if (MathF.Abs(next.X - bc.X) < h.BoardHalf.X + BallRadius && MathF.Abs(next.Y - bc.Y) < h.BoardHalf.Y + BallRadius)
                        return false;
                }
                float reachX = MathF.Abs(next.X - hp.X);
                if (reachX > h.HalfOpening + BallRadius) continue;
                bool crossesDown = p.Y >= hp.Y && next.Y < hp.Y;
                // Rising under a hoop means meeting its net or the guard beneath it.
                bool crossesUp = v.Y > 0f && next.Y > hp.Y - 1.6f && next.Y < hp.Y + 0.1f;
                if (crossesDown)
                {
                    // The ball must clear both rims: the opening minus the rims' thickness and the ball itself.
                    float clean = (h.HalfOpening - 0.06f - BallRadius) * 0.8f;
                    return OnScreen(hp) && MathF.Abs(next.X - hp.X) < clean;
                }
                if (crossesUp) return false;
            }
            if (next.Y < GameScene.FloorTop || MathF.Abs(next.X) > GameScene.SideWallInner) return false;
            p = next;
        }
        return false;
    }
}
