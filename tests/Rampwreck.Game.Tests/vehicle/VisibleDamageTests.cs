/*
 * Checks crash visuals against the game's own car designs and first level instead of mock-ups. One
 * test builds each car in the lineup and compares its patch meshes with the body's bounds, without
 * running a frame. The other lets the autopilot drive a run and watches the smoke and the front
 * dent together until the pilot is done.
 */
using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Game;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Vehicle;

/// <summary>What the real cars show of a crash: trim patches on the body, and smoke once the front is smashed.</summary>
public sealed class VisibleDamageTests
{
    /// <summary>
    /// Yields lineup indices, so a car added to the lineup is tested without a change here.
    /// </summary>
    public static TheoryData<int> Roster() => [.. Enumerable.Range(0, Cars.Lineup.Count)];

    [Theory]
    [MemberData(nameof(Roster))]
    public void Arches_lamps_grille_and_plate_sit_on_the_body_and_the_lamps_glow(int index)
    {
        var (host, _, settings) = GameTestScene.Create();
        using (host)
        {
            var design = Cars.Lineup[index].Design;
            var template = CarBuilder.Build(design, settings);
            // Slack around this box is 0.02 on X and Z, 0.001 below and none above: with max.Y at
            // 1.4, a vertex at 1.401 fails.
            var (min, max) = CarBuilder.BoundsOf(design.Body);
            foreach (string name in (ReadOnlySpan<string>)["Trim", "Lamps"])
            {
                var patch = template.Transform.Find(name)!.Object;
                // With no offset, mesh vertices can be compared with the body's bounds directly.
                Assert.Equal(Vector3.Zero, patch.Transform.LocalPosition);
                var mesh = patch.GetComponent<MeshHolder>()!.SharedMesh!;
                // An empty mesh would pass the vertex loop unchecked.
                Assert.True(mesh.VertexCount > 0);
                // Never floating off the body nor hanging below its sill: within its outline, give or take the lift.
                foreach (var v in mesh.VertexSpan)
                    Assert.True(v.X >= min.X - 0.02f && v.X <= max.X + 0.02f && v.Y >= min.Y - 1e-3f && v.Y <= max.Y && v.Z >= min.Z - 0.02f && v.Z <= max.Z + 0.02f,
                        $"{design.Name} {name}: {v} outside the body {min} to {max}");
                // Must be unlit for the lamps and lit for the trim.
                Assert.Equal(name == "Lamps", patch.GetComponent<MeshRenderer>()!.Material!.Unlit);
            }
            // They dent with the body.
            var car = template.GetComponent<Q_CarController>()!;
            Assert.Contains(car.deformableMeshFilters, h => h!.Object.Name == "Trim");
            Assert.Contains(car.deformableMeshFilters, h => h!.Object.Name == "Lamps");
        }
    }

    [Fact]
    public void The_hatchback_smokes_once_it_has_ploughed_into_the_first_brick_wall_and_not_before()
    {
        using var run = new RunFixture();
        run.Frames(1);
        var car = Q_GameManager.Instance!.playerVehicle!;
        var smoke = car.engineSmoke!;
        var pilot = Autopilot.Start(1);
        // Latches inside the polled condition, since smoke that came too early would look the same
        // by the end.
        bool smokedUndented = false;
        Assert.True(run.RunUntil(() =>
        {
            // A dent exactly at the threshold still counts as not smashed.
            if (smoke.Emitting && car.FrontDent <= car.smokeFromFrontDent) smokedUndented = true;
            return pilot.IsDone;
        }, 90f));
        Assert.False(smokedUndented, "the engine smoked before its front was smashed");
        Assert.True(smoke.Emitting, $"no smoke with a front dent of {car.FrontDent}");
        Assert.True(smoke.ParticleCount > 0);
        // It rises from over the hood, ahead of the cabin.
        var local = car.Transform.InverseTransformPoint(smoke.Transform.Position);
        // Measured in the car's own space, so where the car ends up and which way it faces don't
        // matter.
        Assert.True(local.Z > 0.5f && local.Y > 0.5f, $"smoke at {local} in the car");
    }
}
