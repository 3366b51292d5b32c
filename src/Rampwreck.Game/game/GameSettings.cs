using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Storage;

namespace Rampwreck.Game;

/// <summary>
/// The player's settings: stored under keys of their own that start with "Settings." (no key of the game's progress
/// does), applied the moment they change and again at every start.
/// </summary>
public static class GameSettings
{
    public const string KeyPrefix = "Settings.";

    const string MasterKey = KeyPrefix + "MasterVolume", EffectsKey = KeyPrefix + "EffectsVolume", InterfaceKey = KeyPrefix + "InterfaceVolume";
    const string MuteKey = KeyPrefix + "Mute", FullscreenKey = KeyPrefix + "Fullscreen", WidthKey = KeyPrefix + "WindowWidth",
        HeightKey = KeyPrefix + "WindowHeight", ParticlesKey = KeyPrefix + "Particles", ShadowsKey = KeyPrefix + "Shadows",
        SlowMotionKey = KeyPrefix + "SlowMotion", FpsKey = KeyPrefix + "ShowFps", PedalKey = KeyPrefix + "PedalThrottle",
        RenderScaleKey = KeyPrefix + "RenderScale";

    // Per host, as the master bus is.
    static readonly HostLocal<AudioBus> effects = new(static () => new("Effects")), interfaceBus = new(static () => new("Interface"));

    /// <summary>The sound of the run: engine, crashes, wind, skids.</summary>
    public static AudioBus Effects => effects.Value;

    /// <summary>Clicks, counting and the other sounds of the menus.</summary>
    public static AudioBus Interface => interfaceBus.Value;

    /// <summary>The window sizes the settings offer, smallest first.</summary>
    public static IReadOnlyList<(int Width, int Height)> WindowSizes { get; } = [(960, 540), (1280, 720), (1600, 900), (1920, 1080)];

    /// <summary>The particle amounts the settings offer, with their names.</summary>
    public static IReadOnlyList<(string Name, int Percent)> ParticleLevels { get; } = [("LOW", 35), ("MEDIUM", 65), ("HIGH", 100)];

    /// <summary>The 3D view's resolutions the settings offer, in percent of the window's; <see cref="RenderQuality.AutoScale"/> (first) lets the game choose.</summary>
    public static IReadOnlyList<int> RenderScales { get; } = [RenderQuality.AutoScale, 100, 85, 70, 50];

    static readonly HostEvent<Action> changed = new();
    /// <summary>Raised after any setting has changed and been applied.</summary>
    public static event Action? Changed { add => changed.Add(value); remove => changed.Remove(value); }

    public static int MasterVolume { get => Percent(MasterKey); set => SetPercent(MasterKey, value); }

    public static int EffectsVolume { get => Percent(EffectsKey); set => SetPercent(EffectsKey, value); }

    public static int InterfaceVolume { get => Percent(InterfaceKey); set => SetPercent(InterfaceKey, value); }

    public static bool Mute { get => Flag(MuteKey, false); set => SetFlag(MuteKey, value); }

    public static bool Fullscreen { get => Flag(FullscreenKey, false); set => SetFlag(FullscreenKey, value); }

    /// <summary>The stored window size, or null before the player chose one.</summary>
    public static (int Width, int Height)? WindowSize
    {
        get
        {
            int w = Prefs.GetInt(WidthKey), h = Prefs.GetInt(HeightKey);
            return w >= 320 && h >= 200 && w <= 16384 && h <= 16384 ? (w, h) : null;
        }
        set
        {
            if (value is not { } size) return;
            Q_API.Store(WidthKey, size.Width);
            Q_API.Store(HeightKey, size.Height);
            Apply();
        }
    }

    /// <summary>Percent of the authored particles; one of <see cref="ParticleLevels"/>.</summary>
    public static int Particles { get => Math.Clamp(Prefs.GetInt(ParticlesKey, 100), 0, 100); set => SetPercent(ParticlesKey, value); }

    public static bool Shadows { get => Flag(ShadowsKey, true); set => SetFlag(ShadowsKey, value); }

    public static bool SlowMotion { get => Flag(SlowMotionKey, true); set => SetFlag(SlowMotionKey, value); }

    public static bool ShowFps { get => Flag(FpsKey, false); set => SetFlag(FpsKey, value); }

    /// <summary>The throttle from the pedal on screen (true) or from the keys and the gamepad (false).</summary>
    public static bool PedalThrottle { get => Flag(PedalKey, false); set => SetFlag(PedalKey, value); }

    /// <summary>One of <see cref="RenderScales"/>: automatic unless the player chose a fixed one.</summary>
    public static int RenderScale
    {
        get
        {
            int stored = Prefs.GetInt(RenderScaleKey, RenderQuality.AutoScale);
            return RenderScales.Contains(stored) ? stored : RenderQuality.AutoScale;
        }
        set
        {
            if (!RenderScales.Contains(value)) return;
            Q_API.Store(RenderScaleKey, value);
            Apply();
        }
    }

    /// <summary>Puts every stored setting into effect: the volumes, the window, the quality and the throttle source.</summary>
    public static void Apply()
    {
        AudioBus.Master.Volume = MasterVolume / 100f;
        Effects.Volume = EffectsVolume / 100f;
        Interface.Volume = InterfaceVolume / 100f;
        AudioBus.Muted = Mute;
        Display.Fullscreen = Fullscreen;
        if (WindowSize is { } size) Display.WindowSize = size;
        Display.ShowFrameRate = ShowFps;
        ParticleEmitter.Amount = Particles / 100f;
        RenderQuality.Shadows = Shadows;
        RenderQuality.ScenePercent = RenderScale;
        Rampwreck.Game.SlowMotion.Allowed = SlowMotion;
        // The settings asset is built by the boot scene's loading; one built later takes the choice at its build.
        var asset = Q_Settings.Loaded;
        if (asset != null) asset.isMobileController = PedalThrottle;
        changed.Handlers?.Invoke();
    }

    static int Percent(string key) => Math.Clamp(Prefs.GetInt(key, 100), 0, 100);

    static void SetPercent(string key, int value)
    {
        Q_API.Store(key, Math.Clamp(value, 0, 100));
        Apply();
    }

    static bool Flag(string key, bool fallback) => Prefs.HasKey(key) ? Prefs.GetInt(key) == 1 : fallback;

    static void SetFlag(string key, bool value)
    {
        Q_API.Store(key, value ? 1 : 0);
        Apply();
    }
}
