using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// The settings asset: frame rate, input mode, the effect and sound templates a new vehicle takes over, the
/// interface sounds, and the tag and layer names the physics set-up relies on. Authored data; the code only reads it.
/// </summary>
#pragma warning disable CA1051, CA1707 // asset fields named as the content authors know them
public sealed class Q_Settings
{
    // Per host: two games in one process each find their own.
    static readonly HostLocal<Q_Settings?> instance = new();

    /// <summary>True: the on-screen pedal drives the throttle. False: the keyboard's vertical axis does.</summary>
    public bool isMobileController;
    public int targetFrameRate = 60;
    public Q_Skidmarks? SkidmarksManager;
    public SceneObject? collisionParticles;
    public SceneObject? speedingParticles;
    public SceneObject? wheelParticles;
    public SceneObject? boostParticles;
    public AudioClip? engineClip;
    public AudioClip? engineStartClip;
    public AudioClip? boostClip;
    public AudioClip? wheelSkidClip;
    public AudioClip? windClip;
    public AudioClip?[] crashClip = [];
    public AudioClip? purchaseClip;
    public AudioClip? countingPointsAudioClip;
    public AudioClip? labelSlideAudioClip;
    public string playerTag = "Player";
    public string playerLayer = "PlayerVehicle";
    public string obstacleLayer = "Obstacle";
    public string wheelColliderLayer = "WheelCollider";

    /// <summary>The asset, loaded by name on first use and kept for the life of the process.</summary>
    public static Q_Settings? Instance
    {
        get
        {
            // While the asset cannot be found every access tries again.
            instance.Value ??= Resources.Load<Q_Settings>(nameof(Q_Settings));
            return instance.Value;
        }
    }

    /// <summary>The line that tells the level designer a layer named in these settings does not exist.</summary>
    internal static string UndefinedLayerMessage(string which, string layerName) =>
        which + " Layer selected in Settings doesn't exist on your Tags & Layers. Go to Edit --> Project Settings --> Tags & Layers, and create a new layer named ''"
        + layerName + "''.";

    /// <summary>Forgets the cached asset (tests that register their own).</summary>
    internal static void ResetCache() => instance.Value = null;

    /// <summary>The asset when it has been loaded already, without loading it.</summary>
    internal static Q_Settings? Loaded => instance.Value;
}
#pragma warning restore CA1051, CA1707
