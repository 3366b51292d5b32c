using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Audio;

/// <summary>
/// A volume that a group of sources share, so a setting can turn a whole group up or down at once. Every source is
/// on one bus (the default one unless it says otherwise), and every bus is under the master bus.
/// </summary>
public sealed class AudioBus(string name)
{
    public string Name { get; } = name;

    /// <summary>0 (silent) to 1 (as authored).</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    float volume = 1f;

    /// <summary>Over every other bus: the game's master volume.</summary>
    public static AudioBus Master => HostContext.Current.Audio.Master;

    /// <summary>The bus of sources that name none.</summary>
    public static AudioBus Default => HostContext.Current.Audio.Default;

    /// <summary>Nothing is heard while muted, whatever the volumes.</summary>
    public static bool Muted { get => HostContext.Current.Audio.Muted; set => HostContext.Current.Audio.Muted = value; }

    /// <summary>The factor a source on this bus is heard at.</summary>
    public float Gain => Muted ? 0f : volume * Master.volume;
}
