using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>The car's layer check: the player layer on the whole car, the wheel layer on its wheels, the player tag.</summary>
public sealed partial class Q_CarController
{
    /// <summary>Puts the car's objects on the player layer and tags the car; a fault is logged and the set-up goes on.</summary>
    void CheckLayers()
    {
        var settings = Q_Settings.Instance!;
        if (string.IsNullOrEmpty(settings.playerLayer))
        {
            Log.Error("Player Layer is missing in Settings. Go to Quarrin --> Edit Settings, and set the layer of Player.");
            return;
        }
        if (string.IsNullOrEmpty(settings.playerTag))
        {
            Log.Error("Player Tag is missing in Settings. Go to Quarrin --> Edit Settings, and set the tag of Player.");
            return;
        }

        int playerLayer = TagsAndLayers.NameToLayer(settings.playerLayer);
        if (playerLayer < 0)
        {
            Log.Error(Q_Settings.UndefinedLayerMessage("Player", settings.playerLayer));
            Object.SetLayerRecursively(TagsAndLayers.DefaultLayer);
            return;
        }
        Object.SetLayerRecursively(playerLayer);
        Object.Tag = settings.playerTag;

        var carWheels = Object.GetComponentsInChildren<PhysicsWheel>(includeInactive: true);
        if (carWheels.Length == 0) return;
        int wheelLayer = TagsAndLayers.NameToLayer(settings.wheelColliderLayer);
        if (wheelLayer < 0)
        {
            Log.Error(Q_Settings.UndefinedLayerMessage("WheelCollider", settings.wheelColliderLayer));
            foreach (var w in carWheels) w.Object.Layer = TagsAndLayers.DefaultLayer;
            return;
        }
        foreach (var w in carWheels) w.Object.Layer = wheelLayer;
    }
}
