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

        var hierarchy = new List<Transform>();
        CollectHierarchy(Transform, hierarchy);
        int playerLayer = TagsAndLayers.NameToLayer(settings.playerLayer);
        if (playerLayer < 0)
        {
            Log.Error("Player Layer selected in Settings doesn't exist on your Tags & Layers. Go to Edit --> Project Settings --> Tags & Layers, and create a new layer named ''"
                + settings.playerLayer + "''.");
            foreach (var t in hierarchy) t.Object.Layer = TagsAndLayers.DefaultLayer;
            return;
        }
        foreach (var t in hierarchy) t.Object.Layer = playerLayer;
        Object.Tag = settings.playerTag;

        var carWheels = Object.GetComponentsInChildren<PhysicsWheel>(includeInactive: true);
        if (carWheels.Length == 0) return;
        int wheelLayer = TagsAndLayers.NameToLayer(settings.wheelColliderLayer);
        if (wheelLayer < 0)
        {
            Log.Error("WheelCollider Layer selected in Settings doesn't exist on your Tags & Layers. Go to Edit --> Project Settings --> Tags & Layers, and create a new layer named ''"
                + settings.wheelColliderLayer + "''.");
            foreach (var w in carWheels) w.Object.Layer = TagsAndLayers.DefaultLayer;
            return;
        }
        foreach (var w in carWheels) w.Object.Layer = wheelLayer;
    }

    /// <summary>The object and all its descendants, inactive ones included, the object before its children.</summary>
    static void CollectHierarchy(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) CollectHierarchy(t.GetChild(i), into);
    }
}
