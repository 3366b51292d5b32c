/*
 * Checks how a template is copied into a live object. The first test fills a component with each
 * kind of reference, instantiates the template and compares both sides: references inside the
 * template are redirected to the copy, while those to outside objects stay as they are. The second
 * checks that the pose given for a copy is in world space even under a parent.
 */
using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Tests.Scenes;

public class TemplateTests
{
    /// <summary>
    /// The attribute marks a plain class whose instances are duplicated with their holder; its
    /// target is redirected like a field of the component itself.
    /// </summary>
    [CopyByValue]
    internal sealed class Part
    {
        public SceneObject? target;
        public float strength = 1;
    }

    internal sealed class Holder : Behaviour
    {
        public SceneObject? inside;
        public SceneObject? outside;
        public Holder? sibling;
        public Part[] parts = [];
        public Vector3[] points = [];
        public List<Transform> transforms = [];
        /// <summary>
        /// Left out of the copy: the template's value is set, yet the copy has null.
        /// </summary>
        [RuntimeOnly] public object? handle;
        public int createdCalls;

        protected override void OnCreated() => createdCalls++;
    }

    [Fact]
    public void A_copy_is_independent_and_its_internal_references_point_into_the_copy()
    {
        var (host, _) = TestHost.Create();
        using var _h = host;
        var external = new SceneObject("external");

        var template = SceneObject.CreateTemplate("car");
        // Made as a child of the template, so it belongs to what is copied and counts as an inside
        // reference.
        var wheel = new SceneObject("wheel", template);
        var holder = template.AddComponent<Holder>();
        var other = wheel.AddComponent<Holder>();
        holder.inside = wheel;
        holder.outside = external;
        holder.sibling = other;
        holder.parts = [new Part { target = wheel, strength = 5 }];
        holder.points = [new Vector3(1, 2, 3)];
        holder.transforms = [wheel.Transform];
        holder.handle = new object();

        var copy = SceneObject.Instantiate(template, new Vector3(0, 0, 10), Rotation.Euler(0, 90, 0));
        var h = copy.GetComponent<Holder>()!;
        var copiedWheel = copy.Transform.GetChild(0).Object;

        Assert.Equal(0, holder.createdCalls);          // a template gets no callbacks
        Assert.Equal(1, h.createdCalls);
        Assert.NotSame(wheel, copiedWheel);
        Assert.Same(copiedWheel, h.inside);
        Assert.Same(external, h.outside);
        Assert.Same(copiedWheel.GetComponent<Holder>(), h.sibling);
        Assert.NotSame(holder.parts, h.parts);
        Assert.NotSame(holder.parts[0], h.parts[0]);
        Assert.Same(copiedWheel, h.parts[0].target);
        Assert.Equal(5, h.parts[0].strength);
        Assert.Same(copiedWheel.Transform, h.transforms[0]);
        Assert.Null(h.handle);

        // Writes into the copy and then reads the template: a shared array or a shared Part would
        // show the change there.
        h.points[0] = Vector3.Zero;
        h.parts[0].strength = 9;
        Assert.Equal(new Vector3(1, 2, 3), holder.points[0]);
        Assert.Equal(5, holder.parts[0].strength);
        Assert.Equal(new Vector3(0, 0, 10), copy.Transform.Position);
        Assert.Same(host.Scenes.Active, copy.Scene);
        Assert.True(template.IsTemplate);
    }

    [Fact]
    public void A_copy_under_a_parent_takes_the_pose_in_world_space()
    {
        var (host, _) = TestHost.Create();
        using var _h = host;
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var template = SceneObject.CreateTemplate("fx");
        var copy = SceneObject.Instantiate(template, new Vector3(5, 1, 0), Quaternion.Identity, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // World (5, 1, 0) less the parent's (5, 0, 0) leaves (0, 1, 0); a pose taken as local
        // would have stayed (5, 1, 0).
        Assert.Equal(new Vector3(0, 1, 0), copy.Transform.LocalPosition);
    }
}
