using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Rendering;

namespace Rampwreck.Engine.Audio;

/// <summary>The current host's audio device and the sources that are enabled.</summary>
public static class AudioSystem
{
    static AudioState S => HostContext.Current.Audio;
    static HashSet<AudioSource> Enabled => S.Sources;

    /// <summary>Where voices go; a silent device until the desktop opens a real one.</summary>
    public static IAudioDevice Device
    {
        get => S.Device;
        set => S.Device = value ?? new SilentAudioDevice();
    }

    public static IReadOnlyCollection<AudioSource> Sources => Enabled;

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
    public static void Update() => S.Device.Update();

    internal static int NewVoice() => Interlocked.Increment(ref S.NextVoice);

    internal static void Add(AudioSource s)
    {
        // A set: a list's look-up made enabling n sources cost n squared.
        Enabled.Add(s);
    }

    internal static void Remove(AudioSource s) => Enabled.Remove(s);
}

/// <summary>
/// One host's audio: its device (the desktop's one real device is handed to the primary host; an isolated host hears
/// nothing unless given one), the enabled sources and listeners, the master volume and the pause and mute flags.
/// </summary>
internal sealed class AudioState
{
    public IAudioDevice Device = new SilentAudioDevice();
    public readonly HashSet<AudioSource> Sources = [];
    public readonly List<AudioListener> Listeners = [];
    public int NextVoice;
    public float Volume = 1f;
    public bool Pause;
    public bool Muted;
    public readonly AudioBus Master = new("Master");
    public readonly AudioBus Default = new("Default");
}
