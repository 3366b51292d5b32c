using System.Numerics;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// Slides a menu element in from far off one side of the screen to where it was laid out, in real time, with a
/// whoosh. It can wait for another slide to end first; a slide whose element holds a counter ends only when the
/// counter has counted, so a chain of panels plays slide, count, next slide, next count.
/// </summary>
#pragma warning disable CA1051, CA1707 // configuration fields named as the scene authors know them
public sealed class QX_ButtonSlideAnimation : Behaviour
{
    public enum SlideFrom
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Buttom = 3,
    }

    /// <summary>Anchored-position units per second: an element laid out at x = 0 enters from a side in 0.6 s.</summary>
    const float Speed = 5000f;
    const float SideOffset = 3000f;
    const float EdgeOffset = 1500f;
    const float ArrivedWithin = 0.05f;

    public SlideFrom slideFrom = SlideFrom.Left;
    public bool actWhenEnabled;
    public bool playSound = true;
    [RuntimeOnly] LayoutRect? getRect;
    Vector2 originalPosition;
    public bool actNow;
    public bool endedAnimation;
    public QX_ButtonSlideAnimation? playWhenThisEnds;
    [RuntimeOnly] AudioSource? slidingAudioSource;

    /// <summary>Where the element was laid out: the slide's destination.</summary>
    public Vector2 OriginalPosition => originalPosition;

    protected override void OnCreated()
    {
        getRect = GetComponent<LayoutRect>();
        if (getRect == null)
        {
            Log.Error($"QX_ButtonSlideAnimation on '{Name}' has no layout rectangle to slide.");
            return;
        }
        originalPosition = getRect.AnchoredPosition;
        SetOffset();
    }

    protected override void OnEnabled()
    {
        if (!actWhenEnabled) return;
        SetOffset();
        endedAnimation = false;
        Animate();
    }

    /// <summary>Starts the slide (after its predecessor, if it has one) and its sound.</summary>
    public void Animate()
    {
        slidingAudioSource = MenuAudio.NewSource(this, Q_Settings.Instance?.labelSlideAudioClip, "labelSlideAudioClip", loop: false);
        actNow = true;
    }

    void SetOffset()
    {
        if (getRect == null) return;
        var o = originalPosition;
        getRect.AnchoredPosition = slideFrom switch
        {
            SlideFrom.Right => new Vector2(SideOffset, o.Y),
            SlideFrom.Top => new Vector2(o.X, EdgeOffset),
            SlideFrom.Buttom => new Vector2(o.X, -EdgeOffset),
            _ => new Vector2(-SideOffset, o.Y),
        };
    }

    protected override void OnUpdate()
    {
        if (!actNow || endedAnimation || getRect == null) return;
        if (playWhenThisEnds.Exists() && !playWhenThisEnds.endedAnimation) return;

        var sound = slidingAudioSource;
        bool soundAlive = sound.Exists();
        if (soundAlive && !sound!.IsPlaying && playSound) sound.Play();

        var at = MoveTowards(getRect.AnchoredPosition, originalPosition, Speed * Time.UnscaledDeltaTime);
        getRect.AnchoredPosition = at;
        if (Vector2.Distance(at, originalPosition) >= ArrivedWithin) return;

        if (soundAlive && sound!.IsPlaying && playSound) sound.Stop();
        getRect.AnchoredPosition = originalPosition;
        var counter = FindCounter(Object);
        if (counter != null)
        {
            // The counter ends this slide when it has shown its final number.
            if (!counter.actNow) counter.Count();
            return;
        }
        endedAnimation = true;
        if (!actWhenEnabled) Enabled = false;
    }

    static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var to = target - current;
        float distance = to.Length();
        return distance <= maxDelta || distance == 0f ? target : current + to / distance * maxDelta;
    }

    // The first counter on the element or its active descendants, in hierarchy order; walked by index so that the
    // frames spent waiting for a counter make no garbage.
    static QX_CountAnimation? FindCounter(SceneObject obj)
    {
        var own = obj.GetComponent<QX_CountAnimation>();
        if (own != null) return own;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (!child.ActiveSelf) continue;
            var found = FindCounter(child);
            if (found != null) return found;
        }
        return null;
    }
}
#pragma warning restore CA1051, CA1707
