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

/// <summary>No sound card: keeps every voice's state and the latest starts and stops, for tests.</summary>
/// <remarks>
/// Headless and muted games run on this device for hours, so its history is a fixed ring: an unbounded list of
/// event lines grew a 3,000-run headless game by 64 % (about 187 lines a run). Totals are kept as counters.
/// </remarks>
public sealed class SilentAudioDevice : IAudioDevice
{
    /// <summary>How many of the latest starts and stops <see cref="Events"/> keeps.</summary>
    public const int HistoryCapacity = 128;

    readonly Dictionary<int, (AudioClip Clip, bool Loop, bool Paused, float Gain, float Pitch, float Pan)> voices = [];
    // The clip's own name and whether it started or stopped: no string is built per event.
    readonly (bool Started, string Clip)[] history = new (bool, string)[HistoryCapacity];
    int historyNext;
    int historyCount;

    public bool IsAudible => false;

    /// <summary>"start engine", "stop engine" and so on, oldest first: the latest <see cref="HistoryCapacity"/> of them.</summary>
    public IReadOnlyList<string> Events
    {
        get
        {
            var lines = new string[historyCount];
            int first = historyNext - historyCount;
            for (int i = 0; i < historyCount; i++)
            {
                var (started, clip) = history[(first + i + HistoryCapacity) % HistoryCapacity];
                lines[i] = (started ? "start " : "stop ") + clip;
            }
            return lines;
        }
    }

    /// <summary>Voices started since the device was made.</summary>
    public long StartCount { get; private set; }

    /// <summary>Voices stopped since the device was made.</summary>
    public long StopCount { get; private set; }

    public int VoiceCount => voices.Count;

    public IReadOnlyCollection<int> VoiceIds => voices.Keys;

    public (float Gain, float Pitch, float Pan)? VoiceMix(int voice) =>
        voices.TryGetValue(voice, out var v) ? (v.Gain, v.Pitch, v.Pan) : null;

    public void Start(int voice, AudioClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        voices[voice] = (clip, loop, false, 0f, 1f, 0f);
        StartCount++;
        Remember(true, clip.Name);
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        StopCount++;
        Remember(false, v.Clip.Name);
    }

    void Remember(bool started, string clip)
    {
        history[historyNext] = (started, clip);
        historyNext = (historyNext + 1) % HistoryCapacity;
        if (historyCount < HistoryCapacity) historyCount++;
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
