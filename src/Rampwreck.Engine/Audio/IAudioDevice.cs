namespace Rampwreck.Engine.Audio;

/// <summary>
/// Where mixed voices go. The engine keeps the truth about what plays (the clock, looping, the end of a clip); a
/// device only makes it audible, and one that cannot open a sound card simply stays silent.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when sound actually comes out.</summary>
    bool IsAudible { get; }

    /// <summary>Starts (or restarts) a voice from the beginning of its clip.</summary>
    void Start(int voice, AudioClip clip, bool loop);

    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    /// <summary>Gain 0..1 (after distance and listener volume), pitch as a rate, pan -1 (left) to 1 (right).</summary>
    void Set(int voice, float gain, float pitch, float pan);

    /// <summary>Once per frame after the voices were set: keeps loops going.</summary>
    void Update();
}

/// <summary>No sound card: remembers what would play, for tests.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    readonly Dictionary<int, (AudioClip Clip, bool Loop, bool Paused, float Gain, float Pitch, float Pan)> voices = [];

    public bool IsAudible => false;

    /// <summary>"start engine", "stop engine" and so on, in order.</summary>
    public List<string> Events { get; } = [];

    public int VoiceCount => voices.Count;

    public IReadOnlyCollection<int> VoiceIds => voices.Keys;

    public (float Gain, float Pitch, float Pan)? VoiceMix(int voice) =>
        voices.TryGetValue(voice, out var v) ? (v.Gain, v.Pitch, v.Pan) : null;

    public void Start(int voice, AudioClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        voices[voice] = (clip, loop, false, 0f, 1f, 0f);
        Events.Add("start " + clip.Name);
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v)) Events.Add("stop " + v.Clip.Name);
    }

    public void Pause(int voice)
    {
        if (voices.TryGetValue(voice, out var v)) voices[voice] = v with { Paused = true };
    }

    public void Resume(int voice)
    {
        if (voices.TryGetValue(voice, out var v)) voices[voice] = v with { Paused = false };
    }

    public void Set(int voice, float gain, float pitch, float pan)
    {
        if (voices.TryGetValue(voice, out var v)) voices[voice] = v with { Gain = gain, Pitch = pitch, Pan = pan };
    }

    public void Update()
    {
    }

    public void Dispose() => voices.Clear();
}
