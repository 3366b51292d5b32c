/*
 * Changes settings through GameSettings or the panel's buttons and checks the engine state they
 * reach: the audio mix, the render quality, the display and the particles. Two tests use a real
 * store in a temporary folder, one to reopen it as a restarted game would and one to list the keys
 * in the file. The last test covers the pause panel's restart and quit buttons. Prefs.Store and
 * the engine settings are static, so Dispose puts them back after each test.
 */
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Game;

/// <summary>The settings panel and what it changes; the pause panel's buttons.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so this runs between
    /// tests. The empty store must be in place before Apply, which pushes the values it reads from
    /// the store out to the engine.
    /// </summary>
    public void Dispose()
    {
        // Settings reach global state; the next test starts from the defaults.
        Prefs.Store = PreferenceStore.InMemory();
        GameSettings.Apply();
        Display.Reset();
    }

    [Fact]
    public void Settings_outlive_a_restart_of_the_game_under_keys_of_their_own()
    {
        string folder = Directory.CreateTempSubdirectory("rw-settings").FullName;
        try
        {
            Prefs.Store = PreferenceStore.Open(folder);
            // Until the player picks one, the game chooses the 3D view's resolution itself.
            Assert.Equal(RenderQuality.AutoScale, GameSettings.RenderScale);
            Assert.Equal(RenderQuality.AutoScale, RenderQuality.ScenePercent);
            GameSettings.RenderScale = 70;
            // The setter takes effect at once, without a call to Apply.
            Assert.Equal(70, RenderQuality.ScenePercent);
            GameSettings.MasterVolume = 70;
            GameSettings.Shadows = false;
            GameSettings.WindowSize = (1600, 900);
            GameSettings.PedalThrottle = true;
            // Closing the store and opening the same folder again stands in for leaving and
            // restarting the game.
            Prefs.Store.Dispose();

            Prefs.Store = PreferenceStore.Open(folder);
            // Opening a store only makes the values readable; Apply hands them to the audio,
            // render and display state.
            GameSettings.Apply();
            Assert.Equal(70, GameSettings.MasterVolume);
            Assert.Equal(0.7f, AudioBus.Master.Volume, 3);
            Assert.False(RenderQuality.Shadows);
            Assert.Equal((1600, 900), Display.WindowSize);
            Assert.True(GameSettings.PedalThrottle);
            Assert.Equal(70, GameSettings.RenderScale);
            Assert.Equal(70, RenderQuality.ScenePercent);
            // The store has to be closed before the folder is deleted, since an open database file
            // can block the deletion on Windows.
            Prefs.Store.Dispose();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void No_setting_shares_a_key_with_the_game_s_progress()
    {
        // A whole run writes every kind of progress key; the settings write theirs.
        string folder = Directory.CreateTempSubdirectory("rw-keys").FullName;
        // The store on disk is swapped in while seeding, so that what the run saves lands in a
        // file StoredKeys can read.
        using var run = new RunFixture(seedStore: () =>
        {
            Prefs.Store = PreferenceStore.Open(folder);
            // Enough cash for the purchase and the upgrade below, so that their keys get written
            // too.
            Prefs.SetInt("Currency", 100_000);
        });
        run.Frames(2);
        var gm = Q_GameManager.Instance!;
        gm.NextVehicle();
        gm.BuyVehicle();
        gm.SelectVehicle();
        gm.UpgradeBonus();
        gm.StartGame();
        gm.Session.Override(gm.Session.Numbers with { Completed = true });
        gm.FinishGame();
        // The snapshot is taken before any setting is changed. Subtracting it later leaves just
        // the keys the settings added.
        var progress = StoredKeys(folder);
        GameSettings.MasterVolume = 50;
        GameSettings.EffectsVolume = 50;
        GameSettings.InterfaceVolume = 50;
        GameSettings.Mute = true;
        GameSettings.Fullscreen = true;
        GameSettings.WindowSize = (960, 540);
        GameSettings.Particles = 35;
        GameSettings.Shadows = false;
        GameSettings.SlowMotion = false;
        GameSettings.ShowFps = true;
        GameSettings.PedalThrottle = true;
        GameSettings.RenderScale = 50;
        var settings = StoredKeys(folder).Except(progress).ToArray();

        // Twelve settings are assigned above but thirteen keys appear, as the window size is a
        // pair of numbers.
        Assert.Equal(13, settings.Length);
        Assert.All(settings, k => Assert.StartsWith(GameSettings.KeyPrefix, k, StringComparison.Ordinal));
        Assert.All(progress, k => Assert.False(k.StartsWith(GameSettings.KeyPrefix, StringComparison.Ordinal), k));
    }

    /// <summary>
    /// Reads the key column over a read-only connection of its own, past Prefs, so the result is
    /// what the file really holds. Pooling is off so that disposing the connection also lets go of
    /// the file.
    /// </summary>
    static string[] StoredKeys(string folder)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "prefs.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key FROM prefs";
        using var reader = command.ExecuteReader();
        var keys = new List<string>();
        while (reader.Read()) keys.Add(reader.GetString(0));
        return [.. keys];
    }

    [Fact]
    public void The_volumes_reach_the_mix_of_each_group_and_mute_silences_all()
    {
        var (host, _, _) = GameTestScene.Create();
        using (host)
        {
            var effect = Q_AudioSource.NewAudioSource(null, "Effect", 0f, 0f, 1f, Sounds.Click(), true, true, false);
            var click = Q_AudioSource.NewAudioSource(null, "Click", 0f, 0f, 1f, Sounds.Click(), true, true, false);
            // Moves this source to the interface volume. The other one stays under the effects
            // volume, which is how the two gains below come to differ.
            MenuAudio.Unpaused(click);
            GameSettings.MasterVolume = 80;
            GameSettings.EffectsVolume = 50;
            GameSettings.InterfaceVolume = 100;
            // The mix is worked out as frames run, so a changed volume shows only after stepping
            // the host.
            host.RunFrames(2, 0.02f);
            // Master times group: 0.8 x 0.5 = 0.4 for the effect, and 0.8 x 1 = 0.8 for the click.
            Assert.Equal(0.4f, effect.CurrentMix.Gain, 3);
            Assert.Equal(0.8f, click.CurrentMix.Gain, 3);

            GameSettings.Mute = true;
            host.RunFrames(2, 0.02f);
            Assert.Equal(0f, effect.CurrentMix.Gain);
            Assert.Equal(0f, click.CurrentMix.Gain);
        }
    }

    [Fact]
    public void The_panel_steps_its_settings_and_shows_the_values_it_set()
    {
        using var run = new RunFixture();
        run.Frames(2);
        Assert.True(UiDriver.Click(Menus.SettingsButton));
        var panel = SceneObject.Find(SettingsPanel.PanelName)!;
        Assert.True(panel.ActiveSelf);

        Assert.True(UiDriver.Click(SettingsPanel.LessButton("MASTER VOLUME")));
        Assert.True(UiDriver.Click(SettingsPanel.LessButton("MASTER VOLUME")));
        Assert.True(UiDriver.Click(SettingsPanel.MoreButton("PARTICLES")));     // already at the top: stays there
        Assert.True(UiDriver.Click(SettingsPanel.LessButton("PARTICLES")));
        Assert.True(UiDriver.Click(SettingsPanel.MoreButton("THROTTLE")));
        Assert.True(UiDriver.Click(SettingsPanel.LessButton("RENDER SCALE")));  // already automatic, the first: stays there
        Assert.True(UiDriver.Click(SettingsPanel.MoreButton("RENDER SCALE")));
        Assert.True(UiDriver.Click(SettingsPanel.MoreButton("RENDER SCALE")));
        Assert.Equal(80, GameSettings.MasterVolume);
        // One step down from the top gives 65, the level labelled MEDIUM; had the earlier click
        // gone past the top, the value would differ.
        Assert.Equal(65, GameSettings.Particles);
        Assert.Equal(0.65f, ParticleEmitter.Amount, 3);
        Assert.True(Q_Settings.Instance!.isMobileController);
        // Two steps on from automatic give 85, so the click on the less button did not wrap round
        // to the other end of the list.
        Assert.Equal(85, GameSettings.RenderScale);
        Assert.Equal(85, RenderQuality.ScenePercent);
        var labels = panel.GetComponentsInChildren<TextLabel>().Select(l => l.Text).ToArray();
        Assert.Contains(SettingsMenu.Percent(80), labels);
        Assert.Contains("MEDIUM", labels);
        Assert.Contains("PEDAL ON SCREEN", labels);
        Assert.Contains(SettingsMenu.Percent(85), labels);

        Assert.True(UiDriver.Click(SettingsPanel.CloseButtonName));
        Assert.False(panel.ActiveSelf);
        Assert.True(Q_GameManager.Instance!.mainMenu!.ActiveSelf);
    }

    [Fact]
    public void The_pause_panel_restarts_or_quits_to_the_menu_and_never_leaves_the_game_frozen()
    {
        using var run = new RunFixture();
        run.Frames(2);
        var gm = Q_GameManager.Instance!;
        gm.StartGame();
        run.Frames(20);
        SceneObject.FindFirst<PauseMenu>()!.Pause();
        Assert.True(UiDriver.Click(Menus.PauseRestartButton));
        run.Frames(2);
        Assert.NotSame(gm, Q_GameManager.Instance);
        Assert.Equal(1f, Time.TimeScale);
        // The restart owes an advert: either it is still being waited for or the log already shows
        // the request.
        Assert.True(AdsManager.Instance!.WaitForInterstitial || run.Log.Infos.Contains("ShowInterstitialAd"));

        // The restart made a new manager, and the old reference belongs to the scene that was
        // unloaded.
        gm = Q_GameManager.Instance!;
        gm.StartGame();
        SceneObject.FindFirst<PauseMenu>()!.Pause();
        Assert.True(UiDriver.Click(Menus.QuitToMenuButton));
        run.Frames(2);
        Assert.NotSame(gm, Q_GameManager.Instance);
        Assert.True(Q_GameManager.Instance!.mainMenu!.ActiveSelf);
        Assert.False(Q_GameManager.Instance.gameStarted);
        Assert.Equal(1f, Time.TimeScale);
    }
}
