using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>
/// Quiet ambience while the menus are up (before a run and on the finish panel), faded out when a run starts, and a
/// short sting when the finish panel opens. Fades run on real time, so slow motion does not drag them out.
/// </summary>
#pragma warning disable CA1051 // configuration fields, as the game's other components have them
public sealed class MenuSounds : Behaviour
{
    /// <summary>The ambience sits well under the engine and the crashes.</summary>
    public float ambienceVolume = 0.22f;
    public float stingVolume = 0.8f;
    /// <summary>Real seconds of fading in and out.</summary>
    public float fadeIn = 1.5f;
    public float fadeOut = 0.6f;
    /// <summary>Real seconds after the sting before the ambience comes back.</summary>
    public float ambienceAfterSting = 1.6f;

    [RuntimeOnly] AudioSource? ambience;
    [RuntimeOnly] AudioSource? sting;
    [RuntimeOnly] bool inMenu = true;
    [RuntimeOnly] float wait;
    [RuntimeOnly] RunFollower? run;

    public AudioSource? Ambience => ambience;

    public AudioSource? Sting => sting;

    protected override void OnStart()
    {
        Run.FollowLoaded();
        ambience = Q_AudioSource.NewAudioSource(null, "Menu Ambience", 0f, 0f, 0f, SoundsMenu.Ambience(), true, true, false);
        ambience.Transform.SetParent(Transform, worldPositionStays: false);
        sting = Q_AudioSource.NewAudioSource(null, "Finish Sting", 0f, 0f, stingVolume, SoundsMenu.FinishSting(), false, false, false);
        sting.Transform.SetParent(Transform, worldPositionStays: false);
    }

    RunFollower Run => run ??= RunFollower.OfStartAndFinish(RunStarted, RunFinished);

    protected override void OnEnabled() => Run.FollowLoaded();

    protected override void OnDisabled() => Run.Drop();

    void RunStarted(RunSession _)
    {
        inMenu = false;
        wait = 0f;
    }

    void RunFinished(RunSession _)
    {
        if (sting.Exists())
        {
            sting.Volume = stingVolume;
            sting.Play();
        }
        inMenu = true;
        wait = ambienceAfterSting;
    }

    protected override void OnUpdate()
    {
        Run.FollowLoaded();
        if (!ambience.Exists() || AudioListener.Pause) return;
        float dt = Time.UnscaledDeltaTime;
        if (wait > 0f)
        {
            wait -= dt;
            return;
        }
        float target = inMenu ? ambienceVolume : 0f;
        float rate = ambienceVolume / MathF.Max(inMenu ? fadeIn : fadeOut, 1e-3f);
        float v = ambience.Volume;
        v = v < target ? MathF.Min(target, v + rate * dt) : MathF.Max(target, v - rate * dt);
        ambience.Volume = v;
        if (v <= 0f && ambience.IsPlaying) ambience.Stop();
        else if (v > 0f && !ambience.IsPlaying) ambience.Play();
    }
}
#pragma warning restore CA1051
