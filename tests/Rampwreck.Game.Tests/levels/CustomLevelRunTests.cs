/*
 * Plays one level twice with the same autopilot, once as the built-in first level and once as a
 * custom level loaded from text, and compares the two run reports as JSON. Each play gets its own
 * fixture, and the custom one also checks which store keys the run wrote.
 */
using Rampwreck.Engine.Storage;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.LevelFiles;

/// <summary>A run on a custom level keeps its saves under the level's file hash and touches no key of a built-in level's.</summary>
[Collection(nameof(CustomLevelRunTests))]
public sealed class CustomLevelRunTests
{
    [Fact]
    public void A_custom_level_is_open_plays_the_same_run_as_its_built_in_twin_and_keeps_its_records_under_its_hash()
    {
        // Stands for the 64 hex digits of a SHA-256 hash. The level is given it with the sha256:
        // prefix, while the store keys hold the digits alone.
        string hex = new('c', 64);
        // The first level's field under another title: what the runs do is the built-in level's.
        var level = LevelFileTests.Read(LevelFileWriter.ToText(Levels.FirstJump with { Title = "MY JUMP", UnlockedAsDefault = false }));
        RunReport Play(int scene, Action? setUp)
        {
            using var run = new RunFixture(scene: scene, setUp: setUp);
            var pilot = Autopilot.Start(1);
            Assert.True(run.RunUntil(() => pilot.IsDone, 90f), "the run did not finish within 90 s of game time");
            // These checks sit inside Play because the store has to be read before the fixture is
            // disposed of.
            if (scene != GameContent.FirstLevel)
            {
                int slot = CustomLevels.FirstSlot;
                Assert.True(Q_API.CheckLevel(slot));
                Assert.True(Prefs.HasKey($"Custom.{hex}.Records.{Cars.HatchbackName}.Score"));
                Assert.True(Prefs.HasKey($"Custom.{hex}.Records.{Cars.HatchbackName}.Distance"));
                Assert.True(Q_PrefsX.GetBool($"Custom.{hex}.Challenges.tower"));
                // Keys built from the slot's number must stay absent, or records would belong to
                // the slot and pass to whichever level takes it next.
                foreach (string key in new[] { SaveKeys.UnlockedLevel(slot), "Records.Level6." + Cars.HatchbackName + ".Score", "Challenges.6.tower", "Completed6", SaveKeys.SelectedScene })
                    Assert.False(Prefs.HasKey(key), key);
                Assert.False(LevelFlow.HasNextLevel);
            }
            return Assert.Single(pilot.Reports);
        }

        var builtIn = Play(GameContent.FirstLevel, null);
        var custom = Play(CustomLevels.FirstSlot, () => CustomLevels.Use([new CustomLevel(level, "sha256:" + hex, "my.rwlevel")]));
        // The level number is the only difference allowed, so it is rewritten from 1 to 6 before
        // the exact comparison.
        Assert.Equal(builtIn.ToJson().Replace("{\"level\":1,", "{\"level\":6,", StringComparison.Ordinal), custom.ToJson());
    }
}
