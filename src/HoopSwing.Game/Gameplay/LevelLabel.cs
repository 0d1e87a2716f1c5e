using HoopSwing.Engine;

namespace HoopSwing.Game.Gameplay;

/// <summary>Shows the level (goals counted in the run) from the game's wall, refreshed only when it changes.</summary>
public sealed class LevelLabel : Behaviour
{
    private static readonly string[] Labels = Enumerable.Range(0, 200).Select(i => $"LEVEL {i + 1}").ToArray();

    private Text? _text;
    private Wall? _wall;
    private int _shown = -1;

    protected override void Start()
    {
        _text = GetComponent<Text>();
        _wall = FindObjectOfType<Wall>();
    }

    protected override void Update()
    {
        if (_text is null || _wall is null || _wall.levelchanger == _shown) return;
        _shown = _wall.levelchanger;
        _text.Value = Labels[Math.Clamp(_shown, 0, Labels.Length - 1)];
    }
}
