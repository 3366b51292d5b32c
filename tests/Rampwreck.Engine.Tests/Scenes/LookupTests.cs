/*
 * Checks how components, objects and layers are found by type or name. One test builds a small
 * tree with an inactive branch and queries it downwards, upwards and by broadcast; the other looks
 * up layer names.
 */
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Tests.Scenes;

public class LookupTests
{
    internal sealed class Marker : Behaviour
    {
        public int Pings;
        public void Ping() => Pings++;
    }

    [Fact]
    public void Lookups_follow_hierarchy_order_and_skip_inactive_objects_unless_asked()
    {
        var (host, _) = TestHost.Create();
        using var _h = host;
        var a = new SceneObject("a");
        var hidden = new SceneObject("hidden", a);
        var hiddenMarker = hidden.AddComponent<Marker>();
        // The hidden object comes before b in the tree, so it would be found first if inactive
        // objects were not skipped.
        hidden.SetActive(false);
        var b = new SceneObject("b", a);
        var bMarker = b.AddComponent<Marker>();
        var deep = new SceneObject("deep", b);
        var deepMarker = deep.AddComponent<Marker>();

        Assert.Same(bMarker, SceneObject.FindFirst<Marker>());
        Assert.Same(hiddenMarker, SceneObject.FindFirst<Marker>(includeInactive: true));
        Assert.Same(bMarker, a.GetComponentInChildren<Marker>());
        Assert.Equal([hiddenMarker, bMarker, deepMarker], a.GetComponentsInChildren<Marker>(includeInactive: true));
        // The upward search starts at the object itself, so deep finds its own marker before b's.
        // The conditional turns that into a pass or a null.
        Assert.Same(bMarker, deep.GetComponentInParent<Marker>() == deepMarker ? bMarker : null);
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Same(deep, SceneObject.Find("deep"));

        a.BroadcastMessage("Ping");
        Assert.Equal((0, 1, 1), (hiddenMarker.Pings, bMarker.Pings, deepMarker.Pings));
    }

    [Fact]
    public void Undefined_layer_names_give_minus_one()
    {
        Assert.Equal(0, TagsAndLayers.NameToLayer("Default"));
        Assert.Equal(2, TagsAndLayers.NameToLayer("Ignore Raycast"));
        // Layer 0 is a real layer, so an unknown name needs a value outside the valid range.
        Assert.Equal(-1, TagsAndLayers.NameToLayer("NoSuchLayer"));
    }
}
