using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Audio;

/// <summary>
/// Plays a clip, flat or positioned in the world. The source keeps its own clock (real time times the pitch), so
/// <see cref="IsPlaying"/> and <see cref="Time"/> are the same with or without a sound card.
/// </summary>
public sealed class AudioSource : Component
{
    [RuntimeOnly] int voice;
    [RuntimeOnly] bool playing;
    [RuntimeOnly] bool userPaused;
    [RuntimeOnly] bool devicePaused;
    [RuntimeOnly] double time;
    [RuntimeOnly] Vector3 lastPosition;
    [RuntimeOnly] bool hasLast;
    [RuntimeOnly] Vector3 velocity;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback rate: 2 plays an octave up and twice as fast.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>Plays each time the component is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 flat (not positional), 1 fully positional.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Metres within which the source is heard at full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Metres beyond which it gets no quieter.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>0 turns the Doppler shift off, 1 is physical.</summary>
    public float DopplerLevel { get; set; } = 1f;

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set (menu sounds).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>Not scaled by <see cref="AudioListener.Volume"/>.</summary>
    public bool IgnoreListenerVolume { get; set; }

    /// <summary>The volume group the source belongs to (the master volume and mute apply to every group).</summary>
    public AudioBus Bus { get; set; } = AudioBus.Default;

    public bool Mute { get; set; }

    public bool IsPlaying => playing && !userPaused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => (float)time;
        set => time = Math.Clamp(value, 0f, Clip?.Length ?? 0f);
    }

    /// <summary>This frame's mix (distance, listener volume, Doppler), updated after the frame's updates.</summary>
    public VoiceMix CurrentMix { get; private set; }

    public SourceSettings Settings => new(Volume, Pitch, SpatialBlend, MinDistance, MaxDistance, DopplerLevel, IgnoreListenerVolume, Mute);

    /// <summary>Starts the clip from the beginning (restarts it when playing).</summary>
    public void Play()
    {
        if (Clip == null) return;
        if (voice == 0) voice = AudioSystem.NewVoice();
        playing = true;
        userPaused = false;
        devicePaused = false;
        time = 0;
        AudioSystem.Device.Start(voice, Clip, Loop);
        PushMix();
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        userPaused = false;
        time = 0;
        AudioSystem.Device.Stop(voice);
    }

    public void Pause()
    {
        if (!playing || userPaused) return;
        userPaused = true;
        SyncDevicePause();
    }

    public void UnPause()
    {
        if (!userPaused) return;
        userPaused = false;
        SyncDevicePause();
    }

    protected override void OnEnabled()
    {
        AudioSystem.Add(this);
        hasLast = false;
        if (PlayOnAwake && Clip != null) Play();
    }

    protected override void OnDisabled()
    {
        Stop();
        AudioSystem.Remove(this);
    }

    protected override void OnDestroyed() => Stop();

    protected override void OnUpdate()
    {
        SyncDevicePause();
        if (!playing || userPaused || devicePaused || Clip == null) return;
        float length = Clip.Length;
        time += Hosting.Time.UnscaledDeltaTime * MathF.Max(0.01f, CurrentMix.Pitch == 0f ? Pitch : CurrentMix.Pitch);
        if (time < length) return;
        if (Loop && length > 0f) time %= length;
        else
        {
            playing = false;
            time = 0;
            AudioSystem.Device.Stop(voice);
        }
    }

    protected override void OnLateUpdate()
    {
        var p = Transform.Position;
        float dt = Hosting.Time.UnscaledDeltaTime;
        velocity = hasLast && dt > 0f ? (p - lastPosition) / dt : Vector3.Zero;
        lastPosition = p;
        hasLast = true;
        if (playing) PushMix();
    }

    void PushMix()
    {
        var mix = AudioMixer.Mix(Settings, Transform.Position, velocity, AudioSystem.Listener);
        CurrentMix = mix with { Gain = mix.Gain * (Bus ?? AudioBus.Default).Gain };
        AudioSystem.Device.Set(voice, CurrentMix.Gain, CurrentMix.Pitch, CurrentMix.Pan);
    }

    void SyncDevicePause()
    {
        bool shouldPause = playing && (userPaused || (AudioListener.Pause && !IgnoreListenerPause));
        if (shouldPause == devicePaused) return;
        devicePaused = shouldPause;
        if (shouldPause) AudioSystem.Device.Pause(voice);
        else AudioSystem.Device.Resume(voice);
    }
}
