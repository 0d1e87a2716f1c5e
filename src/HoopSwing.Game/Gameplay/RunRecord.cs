using HoopSwing.Engine;

namespace HoopSwing.Game.Gameplay;

/// <summary>
/// The score and stars of the latest run, kept by the running game so that the game-over screen can show them
/// after the game scene is gone. Nothing of it is stored on disk; the bests are the preferences' business.
/// </summary>
public sealed class RunRecord
{
    public int Score { get; internal set; }
    public int Stars { get; internal set; }
    public bool HasRun { get; internal set; }

    public static RunRecord Current
    {
        get
        {
            var services = GameRuntime.Current.Services;
            if (services.TryGet<RunRecord>() is { } record) return record;
            record = new RunRecord();
            services.Set(record);
            return record;
        }
    }
}

/// <summary>Copies the game scene's running score and stars into <see cref="RunRecord"/> every frame.</summary>
public sealed class RunRecorder : Behaviour
{
    private UImanager? _ui;

    protected override void Start()
    {
        _ui = FindObjectOfType<UImanager>();
        var record = RunRecord.Current;
        record.Score = 0;
        record.Stars = 0;
        record.HasRun = true;
    }

    protected override void LateUpdate()
    {
        if (_ui is null) return;
        var record = RunRecord.Current;
        record.Score = _ui.screenmiddlescore;
        record.Stars = _ui.StarsCount;
    }
}
