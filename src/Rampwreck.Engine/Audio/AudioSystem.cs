using Rampwreck.Engine.Rendering;

namespace Rampwreck.Engine.Audio;

/// <summary>The audio device in use and the sources that are enabled.</summary>
public static class AudioSystem
{
    static IAudioDevice device = new SilentAudioDevice();
    static readonly List<AudioSource> Enabled = [];
    static int nextVoice;

    /// <summary>Where voices go; a silent device until the desktop opens a real one.</summary>
    public static IAudioDevice Device
    {
        get => device;
        set => device = value ?? new SilentAudioDevice();
    }

    public static IReadOnlyList<AudioSource> Sources => Enabled;

    /// <summary>The ears: the first enabled listener, else the main camera, else the world origin.</summary>
    public static ListenerState Listener
    {
        get
        {
            var l = AudioListener.Current;
            if (l != null) return new ListenerState(l.Transform.Position, l.Transform.Rotation, l.Velocity, AudioListener.Volume);
            var cam = ViewCamera.Main;
            if (cam != null) return new ListenerState(cam.Transform.Position, cam.Transform.Rotation, default, AudioListener.Volume);
            return ListenerState.Default with { Volume = AudioListener.Volume };
        }
    }

    /// <summary>Once per rendered frame, after the host's frame: lets the device keep its loops going.</summary>
    public static void Update() => device.Update();

    internal static int NewVoice() => Interlocked.Increment(ref nextVoice);

    internal static void Add(AudioSource s)
    {
        if (!Enabled.Contains(s)) Enabled.Add(s);
    }

    internal static void Remove(AudioSource s) => Enabled.Remove(s);
}
