using System.Runtime.InteropServices;
using Rampwreck.Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop.Audio;

/// <summary>
/// Voices through raylib's mixer: one sound per clip, one alias of it per playing voice. Raylib is only called when
/// its device opened and the sound is valid; otherwise the voices stay silent (the engine keeps their state anyway).
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    sealed class Voice
    {
        public AudioClip Clip = null!;
        public Sound Alias;
        public bool HasAlias;
        public bool Loop;
        public bool Paused;
    }

    readonly Dictionary<AudioClip, (Sound Sound, int Version, bool Valid)> clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> voices = [];
    readonly bool opened;

    public RaylibAudioDevice()
    {
        AlsaQuiet.Install();
        // Without a sound card raylib warns; the session says it once in its own words.
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        opened = IsAudioDeviceReady();
        if (opened)
        {
            SetMasterVolume(1f);
            MixLimiter.Attach();
        }
    }

    public bool IsAudible => opened;

    public void Start(int voice, AudioClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Release(voice);
        var v = new Voice { Clip = clip, Loop = loop };
        voices[voice] = v;
        if (!opened) return;
        var (sound, valid) = SoundFor(clip);
        // An alias of an invalid sound crashes raylib.
        if (!valid) return;
        v.Alias = LoadSoundAlias(sound);
        v.HasAlias = IsSoundValid(v.Alias);
        if (v.HasAlias) PlaySound(v.Alias);
    }

    public void Stop(int voice) => Release(voice);

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Paused = true;
        if (v.HasAlias) PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Paused = false;
        if (v.HasAlias) ResumeSound(v.Alias);
    }

    public void Set(int voice, float gain, float pitch, float pan)
    {
        if (!voices.TryGetValue(voice, out var v) || !v.HasAlias) return;
        SetSoundVolume(v.Alias, Math.Clamp(gain, 0f, 1f));
        SetSoundPitch(v.Alias, Math.Clamp(pitch, 0.05f, 8f));
        // raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        SetSoundPan(v.Alias, 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f));
    }

    public void Update()
    {
        if (!opened) return;
        // raylib sounds do not loop by themselves.
        foreach (var v in voices.Values)
            if (v.HasAlias && v.Loop && !v.Paused && !IsSoundPlaying(v.Alias)) PlaySound(v.Alias);
    }

    (Sound Sound, bool Valid) SoundFor(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var c))
        {
            if (c.Version == clip.Version) return (c.Sound, c.Valid);
            // The samples changed: voices still sharing the old data go first.
            foreach (var (id, v) in voices.ToArray())
                if (ReferenceEquals(v.Clip, clip) && v.HasAlias) { StopSound(v.Alias); UnloadSoundAlias(v.Alias); v.HasAlias = false; }
            if (c.Valid) UnloadSound(c.Sound);
        }
        var sound = Load(clip);
        bool valid = IsSoundValid(sound);
        clips[clip] = (sound, clip.Version, valid);
        return (sound, valid);
    }

    static Sound Load(AudioClip clip)
    {
        var samples = clip.Samples;
        var data = (short*)MemAlloc((uint)(samples.Length * sizeof(short)));
        for (int i = 0; i < samples.Length; i++) data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        var wave = new Wave
        {
            // Despite its name this is the frame count (raylib 5.5).
            SampleCount = (uint)clip.Frames,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = (uint)clip.Channels,
            Data = data,
        };
        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        return sound;
    }

    void Release(int voice)
    {
        if (!voices.Remove(voice, out var v) || !v.HasAlias) return;
        StopSound(v.Alias);
        UnloadSoundAlias(v.Alias);
    }

    public void Dispose()
    {
        foreach (var id in voices.Keys.ToArray()) Release(id);
        foreach (var c in clips.Values) if (c.Valid) UnloadSound(c.Sound);
        clips.Clear();
        if (opened)
        {
            MixLimiter.Detach();
            CloseAudioDevice();
        }
    }
}

/// <summary>
/// The limiter on raylib's final mix: a wall hit spawns a crash voice per brick, and ten of them at once summed past
/// full scale and clipped (928 samples in one impact). Runs on the audio thread, on the mixed float frames before the
/// device converts them.
/// </summary>
internal static unsafe class MixLimiter
{
    // raylib mixes in stereo floats; miniaudio picks the rate (44.1 or 48 kHz), which only stretches the release a little.
    const int Channels = 2;
    const int AssumedRate = 48000;

    static readonly Limiter Limiter = new(AssumedRate);
    static bool attached;

    public static void Attach()
    {
        if (attached) return;
        Limiter.Reset();
        AttachAudioMixedProcessor(&Process);
        attached = true;
    }

    public static void Detach()
    {
        if (!attached) return;
        DetachAudioMixedProcessor(&Process);
        attached = false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void Process(void* buffer, uint frames)
    {
        if (buffer == null || frames == 0) return;
        Limiter.Process(new Span<float>(buffer, checked((int)frames * Channels)), Channels);
    }
}

/// <summary>libasound prints a dozen lines to the terminal when there is no sound card; we say it in one.</summary>
internal static unsafe partial class AlsaQuiet
{
    static bool installed;

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // The real handler is variadic; ignoring every argument makes the extra ones harmless.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr format)
    {
    }

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        try
        {
            _ = snd_lib_error_set_handler(&Ignore);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }
}
