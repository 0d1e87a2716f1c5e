using System.Collections;
using System.Diagnostics.CodeAnalysis;
using HoopSwing.Engine;

namespace HoopSwing.Game.Offers;

/// <summary>Shows a list of frames on its object's image one after another, looping until stopped.</summary>
public sealed class FrameAnimator : Behaviour
{
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public List<Sprite> frames = new();
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public float frameRate = 12f;

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private Image? imageComp;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private Coroutine? animCoroutine;

    // A routine can end without Stop: at once with no frames, or when the object is hidden (routines end with
    // their object's activity). A finished handle is no animation, so Play must be free to start one again.
    public bool IsPlaying => animCoroutine is { IsDone: false };

    protected override void Awake() => imageComp = GetComponent<Image>();

    public void Play()
    {
        if (IsPlaying) return;
        animCoroutine = StartCoroutine(Animate());
        if (animCoroutine.IsDone) animCoroutine = null;
    }

    /// <summary>Stops where it is: the image keeps the frame it shows.</summary>
    public void Stop()
    {
        if (animCoroutine is null) return;
        StopCoroutine(animCoroutine);
        animCoroutine = null;
    }

    private IEnumerator Animate()
    {
        if (frames.Count == 0) yield break;
        var delay = new WaitForSeconds(1f / frameRate);
        int index = 0;
        while (true)
        {
            if (imageComp is not null) imageComp.Sprite = frames[index];
            index = (index + 1) % frames.Count;
            yield return delay;
        }
    }
}
