using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// Counts a number label up from 0, in real time, with a ticking sound: <see cref="GetNumber"/> takes the number the
/// label shows and resets it to "0", and the enclosing slide starts the count when it has arrived.
/// </summary>
#pragma warning disable CA1051, CA1707 // configuration fields named as the scene authors know them
public sealed class QX_CountAnimation : Behaviour
{
    /// <summary>Points per second: 1500 takes half a second.</summary>
    const float Speed = 3000f;
    const float ArrivedWithin = 0.05f;

    [RuntimeOnly] TextLabel? text;
    public float originalValue;
    public float targetValue;
    public bool actNow;
    public bool endedAnimation;
    [RuntimeOnly] AudioSource? countingAudioSource;

    protected override void OnCreated()
    {
        text = GetComponent<TextLabel>();
        if (text == null) Log.Error($"QX_CountAnimation on '{Name}' has no label to count on.");
    }

    /// <summary>
    /// Takes the number the label shows now (in the player's number format) as the one to count up to, and shows
    /// "0". The finish panel sends it by name ("GetNumber") when a run has finished.
    /// </summary>
    public void GetNumber()
    {
        text ??= GetComponent<TextLabel>();
        if (text == null)
        {
            Log.Error($"QX_CountAnimation on '{Name}' has no label to read a number from.");
            return;
        }
        if (!Numbers.TryParse(text.Text, out float value))
        {
            Log.Error($"QX_CountAnimation on '{Name}': '{text.Text}' is not a number; the label keeps it.");
            return;
        }
        originalValue = value;
        text.Text = "0";
    }

    /// <summary>Starts counting with the ticking sound; counters on one screen share one sound while it lasts.</summary>
    public void Count()
    {
        var clip = Q_Settings.Instance?.countingPointsAudioClip;
        AudioSource? source = null;
        var shared = clip == null ? null : SceneObject.Find(clip.Name);
        if (shared != null)
        {
            source = shared.GetComponent<AudioSource>();
            if (source != null) MenuAudio.Unpaused(source);
        }
        else
        {
            source = MenuAudio.NewSource(this, clip, "countingPointsAudioClip", loop: true);
        }
        countingAudioSource = source;
        actNow = true;
    }

    protected override void OnUpdate()
    {
        if (!actNow || endedAnimation) return;
        var sound = countingAudioSource;
        bool soundAlive = sound.Exists();
        if (soundAlive && !sound!.IsPlaying) sound.Play();

        targetValue = Mathx.MoveTowards(targetValue, originalValue, Speed * Time.UnscaledDeltaTime);
        if (text != null) text.Text = Numbers.F0(targetValue);
        if (originalValue - targetValue > ArrivedWithin) return;

        if (soundAlive && sound!.IsPlaying) sound.Stop();
        if (text != null) text.Text = Numbers.F0(originalValue);
        // Releases the slide this label sits in, and with it any slide that waits for that one.
        var slide = GetComponentInParent<QX_ButtonSlideAnimation>();
        if (slide != null) slide.endedAnimation = true;
        endedAnimation = true;
        Enabled = false;
    }
}
#pragma warning restore CA1051, CA1707
