using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Game;

/// <summary>
/// The scenery scattered along a level comes in batches that each cover a short stretch of the field, so the renderer
/// can leave out what is behind the camera or past its far plane (a software renderer pays for every vertex it is
/// handed, seen or not).
/// </summary>
public sealed class SceneryBandTests
{
    public static TheoryData<int> EveryLevel => new(Enumerable.Range(1, Levels.All.Count));

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Trees_ground_strips_and_cones_each_come_in_several_short_batches(int level)
    {
        using var run = new RunFixture();
        run.Host.Scenes.LoadNow(level);
        var renderers = SceneObject.FindAll<MeshRenderer>(includeInactive: true);
        // Longest stretch along the field per batch: a band of trees plus a crown, 20 strips of 12 m, 10 pairs of cones.
        foreach (var (name, longest) in new[] { ("Trees", SceneryBuilder.SceneryBand + 8f), ("Ground Strips", 241f), ("Cones", 101f) })
        {
            var batches = renderers.Where(r => r.Object.Name == name).ToList();
            Assert.True(batches.Count > 1, $"level {level}: {name} is {batches.Count} batch(es)");
            foreach (var r in batches)
                Assert.True(r.Bounds.Size.Z <= longest, $"level {level}: a batch of {name} runs {r.Bounds.Size.Z:F0} m along the field (at most {longest:F0})");
        }
    }
}
