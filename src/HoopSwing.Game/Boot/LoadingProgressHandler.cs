/*
 * Drives a slider and an optional percentage label from a coroutine that follows elapsed frame
 * time, not real loading progress. StartAnimation ends a running loop before it begins another, so
 * two routines don't compete for the slider. The loop has no exit of its own; StopAnimation ends
 * it and leaves the bar full.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using HoopSwing.Engine;

namespace HoopSwing.Game.Boot;

/// <summary>The boot scene's loading bar: fills in two seconds, starts again, and loops until stopped.</summary>
public sealed class LoadingProgressHandler : Behaviour
{
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Slider slider = null!;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public Text? progressText;

    private Coroutine? _animation;

    public bool IsAnimating => _animation is { IsDone: false };

    public void StartAnimation()
    {
        StopAnimation();
        // The routine's first step runs inside this call, so the full bar StopAnimation just showed is replaced
        // within the same frame.
        _animation = StartCoroutine(AnimateProgress());
    }

    public void StopAnimation()
    {
        if (_animation is not null)
        {
            StopCoroutine(_animation);
            _animation = null;
        }
        // Runs even when no loop was active, so the slider must be set before any start or stop.
        slider.Value = 1f;
        UpdateProgressText(1f);
    }

    public void UpdateProgressText(float progress)
    {
        if (progressText is null) return;
        float percent = progress * 100f;
        // Halves go to the even number: 0.125 gives 12.5 and shows 12%, 0.375 gives 37.5 and shows
        // 38%.
        progressText.Value = ((int)MathF.Round(percent, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    private IEnumerator AnimateProgress()
    {
        float duration = 2.0f;
        float elapsed = 0f;
        while (true)
        {
            elapsed += Time.DeltaTime;
            float progress = Math.Clamp(elapsed / duration, 0f, 1f);
            slider.Value = progress;
            UpdateProgressText(progress);
            yield return null;
            // Tested after the yield, so the full bar lasts a frame before the restart; overshoot
            // is dropped, so 2.03 restarts from 0, not 0.03.
            if (elapsed >= duration)
            {
                slider.Value = 0f;
                UpdateProgressText(0f);
                duration = 2.0f;
                elapsed = 0f;
            }
        }
    }
}
