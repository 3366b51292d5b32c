using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// Something the launched car scores for wrecking: it pays its points once, to the first car that touches any of its
/// colliders (on its object or below it). Puts its whole hierarchy on the obstacle layer before its first frame.
/// </summary>
#pragma warning disable CA1051, CA1707 // configuration fields named as the level designers know them
public sealed class Q_Obstable : Behaviour
{
    public string obstacleName = "Obstacle";
    public int points = 10;
    public bool isCrashed;
    public bool isSleeping;

    static readonly HostEvent<Action<Q_Obstable, System.Numerics.Vector3>> paid = new();
    /// <summary>Raised when an obstacle pays its points to the car, with where the piece was hit (for the points labels).</summary>
    public static event Action<Q_Obstable, System.Numerics.Vector3>? Paid { add => paid.Add(value); remove => paid.Remove(value); }

    internal static void RaisePaid(Q_Obstable obstacle, System.Numerics.Vector3 at) => paid.Handlers?.Invoke(obstacle, at);

    /// <summary>The obstacle nearest above the collider hit (its own object first), or null when none owns it.</summary>
    internal static Q_Obstable? FindFor(Collider hit) => hit.Object.GetComponentInParent<Q_Obstable>();

    protected override void OnCreated()
    {
        // Stacks start asleep, so they stand still until the car arrives instead of settling in front of the camera.
        if (isSleeping) GetComponentInChildren<RigidBody>()?.Sleep();
    }

    protected override void OnStart() => CheckLayers();

    void CheckLayers()
    {
        string? layerName = Q_Settings.Instance?.obstacleLayer;
        if (string.IsNullOrEmpty(layerName))
        {
            Log.Error("Obstacle Layer is missing in Settings. Go to Quarrin --> Edit Settings, and set the layer of Obstacle.");
            return;
        }
        int layer = TagsAndLayers.NameToLayer(layerName);
        if (layer < 0)
        {
            Log.Error(Q_Settings.UndefinedLayerMessage("Obstacle", layerName));
            Log.Error("From now on, ''Setting Tags and Layers'' disabled! You can enable this when you created this layer.");
            layer = TagsAndLayers.DefaultLayer;
        }
        Object.SetLayerRecursively(layer);
    }
}
#pragma warning restore CA1051, CA1707
