/*
 * Puts test walls into a running level and watches the SeeThrough component on the camera rig fade
 * the one that hides the car. A second wall beside the line of sight acts as the control. Each
 * change is followed by 30 frames, since the opacity needs time to reach its end value before it
 * is compared exactly.
 */
using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Game;

public sealed class SeeThroughTests
{
    static MeshRenderer Wall(Vector3 at)
    {
        var obj = new SceneObject("Test Wall");
        obj.Transform.Position = at;
        obj.AddComponent<MeshHolder>().SharedMesh = MeshPrimitives.Box(new Vector3(3f, 2f, 0.5f), Color.White);
        return obj.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void A_wall_between_the_chase_camera_and_the_car_fades_while_it_stands_there_and_comes_back_after()
    {
        using var run = new RunFixture();
        run.Frames(30);
        var gm = Q_GameManager.Instance!;
        gm.StartGame();
        run.Frames(60);
        var rig = gm.playerCamera!;
        var seeThrough = rig.GetComponent<SeeThrough>()!;
        var eye = rig.ViewCamera!.Transform.Position;
        var car = gm.playerVehicle!.Transform.Position;
        var between = Wall(Vector3.Lerp(eye, car, 0.5f));
        // The wall is 3 wide, so with its centre shifted by 8 its near edge is still 6.5 away from
        // the line of sight.
        var aside = Wall(Vector3.Lerp(eye, car, 0.5f) + new Vector3(8f, 0f, 0f));
        run.Frames(30);

        Assert.Equal(seeThrough.opacity, between.Opacity);
        Assert.Equal(1f, aside.Opacity);
        Assert.Contains(between, seeThrough.Faded);
        Assert.DoesNotContain(aside, seeThrough.Faded);
        // The car itself never fades.
        Assert.All(gm.playerVehicle.Object.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(1f, r.Opacity));

        // Lifted out of the way instead of destroyed, so its opacity can still be read once it is
        // back at 1.
        between.Transform.Position += new Vector3(0f, 30f, 0f);
        run.Frames(30);
        Assert.Equal(1f, between.Opacity);
        Assert.Empty(seeThrough.Faded);
    }
}
