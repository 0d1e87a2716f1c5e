using System.Collections;
using HoopSwing.Engine;

namespace HoopSwing.Game.Offers;

/// <summary>Shows a list of frames on its object's image one after another, looping until stopped.</summary>
public sealed class FrameAnimator : Behaviour
{
    public List<Sprite> frames = new();
    public float frameRate = 12f;

    private Image? imageComp;
    private Coroutine? animCoroutine;

    public bool IsPlaying => animCoroutine is not null;

    protected override void Awake() => imageComp = GetComponent<Image>();

    public void Play()
    {
        if (animCoroutine is not null) return;
        animCoroutine = StartCoroutine(Animate());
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
        if (frames.Count == 0)
        {
            animCoroutine = null;
            yield break;
        }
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
