/*
 * Runs the same check once per window size, each pass with its own in-memory preferences and host.
 * The two custom levels and one refusal message are handed to CustomLevels before the scenes are
 * registered and the first level loads, so the level select opened later has them to show. The
 * test then reads the custom buttons, clicks the second and checks that its scene became the
 * active one. The preference store, data folder and custom level list are static, so each pass
 * sets them again.
 */
using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;
using Rampwreck.Game;
using Rampwreck.Game.Content;

namespace Rampwreck.Desktop.Tests;

/// <summary>
/// The level select with custom levels at the smallest and the usual window: a row of them under the cards, each
/// open and not played yet, the line of a refused file under it, and a press that loads the level. Set
/// RAMPWRECK_KEEP_SCREENSHOTS to a folder to keep the pictures.
/// </summary>
public sealed class CustomLevelsWindowTests
{
    [WindowFact]
    public void Custom_levels_sit_under_the_cards_open_and_unplayed_and_a_press_plays_one()
    {
        WindowFactAttribute.EnsureDisplay();
        using var tmp = new TempFolder();
        foreach (var (width, height) in new[] { (800, 600), (1280, 720) })
        {
            Prefs.Store = PreferenceStore.InMemory();
            DataFolder.Current = tmp.Path;
            using var host = new Host(new HostOptions { Seed = 1, ReproduciblePhysics = true });
            CustomLevels.Use(
                [
                    new CustomLevel(Levels.BrickYard with { Name = "Yard", Title = "MY YARD", UnlockedAsDefault = false }, "sha256:" + new string('a', 64), "yard.rwlevel"),
                    new CustomLevel(Levels.Strike with { Name = "Pins", Title = "PIN ALLEY", UnlockedAsDefault = false }, "sha256:" + new string('b', 64), "pins.rwlevel"),
                ],
                ["Level 'odd.rwlevel' is refused: obstacles[2].kind must be one of wall, crates, barrels, tower, pins."]);
            GameContent.Register(host.Scenes);
            host.Scenes.LoadNow(GameContent.FirstLevel);
            using var session = DesktopSession.Open(host, new WindowSettings { Width = width, Height = height, Hidden = true, VSync = false }, mute: true);
            // Ticks and draws n frames, passing the picture path only to the last: Frames(10, png)
            // saves on i == 9, after nine frames in which the menu can settle.
            void Frames(int n, string? png = null)
            {
                for (int i = 0; i < n; i++)
                {
                    session.Tick(1f / 50f);
                    session.Render(i == n - 1 ? png : null);
                }
            }
            Frames(5);
            var gm = Q_GameManager.Instance!;
            gm.OpenMenu(gm.sceneSelectMenu);
            string png = tmp.File($"rampwreck-custom-levels-{width}x{height}.png");
            Frames(10, png);
            AdOverlayWindowTests.Keep(png);
            var buttons = gm.sceneSelectMenu!.GetComponentsInChildren<LevelButton>().Where(b => CustomLevels.IsCustom(b.buildIndex)).ToArray();
            Assert.Equal([CustomLevels.FirstSlot, CustomLevels.FirstSlot + 1], buttons.Select(b => b.buildIndex));
            Assert.All(buttons, b => Assert.Equal("NOT PLAYED YET", b.bestLabel!.Text));
            // The second slot belongs to the second entry given to CustomLevels.Use, which is why
            // the active scene must be named "Pins" below.
            Assert.True(UiDriver.Click(LevelSelect.ButtonName(CustomLevels.FirstSlot + 1)));
            Frames(5);
            Assert.Equal(CustomLevels.FirstSlot + 1, SceneLoader.ActiveBuildIndex);
            Assert.Equal("Pins", SceneLoader.ActiveScene!.Name);
            // Empties the static list so the levels do not outlive this pass.
            CustomLevels.Use([]);
        }
    }
}
