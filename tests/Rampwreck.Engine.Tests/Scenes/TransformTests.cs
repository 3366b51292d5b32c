/*
 * Checks a child's local and world position when it gets a parent and when that parent moves. The
 * parent is offset, turned and scaled at once, so a step left out of the conversion shows in the
 * numbers.
 */
using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Tests.Scenes;

public class TransformTests
{
    [Fact]
    public void Parenting_keeps_the_world_pose_or_the_local_pose_as_asked()
    {
        var (host, _) = TestHost.Create();
        using var _h = host;
        var parent = new SceneObject("p");
        parent.Transform.SetPositionAndRotation(new Vector3(10, 0, 0), Rotation.Euler(0, 90, 0));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var keepWorld = new SceneObject("w");
        keepWorld.Transform.Position = new Vector3(10, 0, 4);
        keepWorld.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(10, 0, 4), keepWorld.Transform.Position);
        // The offset from the parent is (0, 0, 4). Turning it back by 90 degrees gives (-4, 0, 0),
        // and dividing by the scale of 2 gives (-2, 0, 0).
        AssertNear(new Vector3(-2, 0, 0), keepWorld.Transform.LocalPosition);

        var keepLocal = new SceneObject("l");
        keepLocal.Transform.Position = new Vector3(0, 0, 1);
        keepLocal.Transform.SetParent(parent.Transform, worldPositionStays: false);
        AssertNear(new Vector3(0, 0, 1), keepLocal.Transform.LocalPosition);
        AssertNear(new Vector3(12, 0, 0), keepLocal.Transform.Position);   // +Z turned to +X, scaled by 2

        // Only the parent is moved below, so a rise shows that a parent's change reaches the
        // versions of its children.
        int before = keepLocal.Transform.PoseVersion;
        parent.Transform.Position += Vector3.UnitY;
        Assert.True(keepLocal.Transform.PoseVersion > before);
        AssertNear(new Vector3(12, 1, 0), keepLocal.Transform.Position);
    }

    /// <summary>
    /// Rotations leave small float errors, so positions are compared by distance and not for
    /// equality.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
