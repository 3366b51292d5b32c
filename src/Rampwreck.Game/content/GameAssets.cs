using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>
/// The two configuration assets, the settings and the vehicle roster, and the tag and layers they name. Both assets
/// are registered as factories: sounds, effect templates and car templates are built on first load, outside every
/// scene.
/// </summary>
public static class GameAssets
{
    public const string PlayerTag = "Player";
    public const string PlayerVehicleLayerName = "PlayerVehicle";
    public const string ObstacleLayerName = "Obstacle";
    public const string WheelColliderLayerName = "WheelCollider";
    public const string FragmentLayerName = "Fragment";

    public const int PlayerVehicleLayer = 8;
    public const int ObstacleLayer = 9;
    public const int WheelColliderLayer = 10;
    public const int FragmentLayer = 11;

    /// <summary>Adds the game's tag and layers to the project table. Safe to call more than once.</summary>
    public static void DefineTagsAndLayers()
    {
        TagsAndLayers.DefineTag(PlayerTag);
        TagsAndLayers.DefineLayer(PlayerVehicleLayer, PlayerVehicleLayerName);
        TagsAndLayers.DefineLayer(ObstacleLayer, ObstacleLayerName);
        TagsAndLayers.DefineLayer(WheelColliderLayer, WheelColliderLayerName);
        TagsAndLayers.DefineLayer(FragmentLayer, FragmentLayerName);
    }

    /// <summary>Registers "Q_Settings" and "Q_PlayerVehicles" (and defines the tag and layers they name).</summary>
    public static void Register()
    {
        DefineTagsAndLayers();
        Resources.Register(nameof(Q_Settings), static () => BuildSettings());
        Resources.Register(nameof(Q_PlayerVehicles), static () => BuildRoster(Resources.Load<Q_Settings>(nameof(Q_Settings)) ?? BuildSettings()));
        // Assets looked up before this registration are not these.
        Q_Settings.ResetCache();
        Q_PlayerVehicles.ResetCache();
    }

    /// <summary>A fresh settings asset: the effect templates, the synthesized clips and the layer names.</summary>
    public static Q_Settings BuildSettings()
    {
        return new Q_Settings
        {
            // Desktop: the keyboard's vertical axis drives the throttle, unless the player chose the pedal on screen.
            isMobileController = GameSettings.PedalThrottle,
            targetFrameRate = 60,
            SkidmarksManager = Skidmarks.Template(),
            collisionParticles = Effects.ContactSparks(),
            speedingParticles = Effects.SpeedStreaks(),
            wheelParticles = Effects.WheelDust(),
            boostParticles = Effects.BoostFlame(),
            engineClip = Sounds.EngineLoop(),
            engineStartClip = Sounds.EngineStart(),
            boostClip = Sounds.BoostLoop(),
            wheelSkidClip = Sounds.SkidLoop(),
            windClip = Sounds.WindLoop(),
            crashClip = [Sounds.Crash(0), Sounds.Crash(1), Sounds.Crash(2)],
            purchaseClip = Sounds.Click(),
            countingPointsAudioClip = Sounds.CountingTick(),
            labelSlideAudioClip = Sounds.SlideWhoosh(),
            playerTag = PlayerTag,
            playerLayer = PlayerVehicleLayerName,
            obstacleLayer = ObstacleLayerName,
            wheelColliderLayer = WheelColliderLayerName,
        };
    }

    /// <summary>A fresh roster whose cars take their clips and effects from <paramref name="settings"/>.</summary>
    public static Q_PlayerVehicles BuildRoster(Q_Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new Q_PlayerVehicles { vehicles = Cars.BuildRoster(settings) };
    }

    /// <summary>Every clip of the settings asset, for checks and for warming an audio device.</summary>
    public static IEnumerable<AudioClip> Clips(Q_Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        AudioClip?[] all =
        [
            settings.engineClip, settings.engineStartClip, settings.boostClip, settings.wheelSkidClip, settings.windClip,
            .. settings.crashClip, settings.purchaseClip, settings.countingPointsAudioClip, settings.labelSlideAudioClip,
        ];
        foreach (var c in all)
            if (c != null) yield return c;
    }
}
