using System.Collections;
using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;

namespace Rampwreck.Game;

/// <summary>Moving between levels: picking one, playing one again, going on to the next, and the debug unlock.</summary>
public sealed class LevelFlow(Q_GameManager gm)
{
    /// <summary>Loads an unlocked level and stores it as selected; a locked one shows the lock panel over the open ones.</summary>
    public void SelectScene(int sceneIndex)
    {
        // An edited save can unlock a level the build does not have: storing it would keep a selection no load can follow.
        if (sceneIndex < 0 || sceneIndex >= SceneLoader.SceneCount)
        {
            Log.Error($"Level {sceneIndex} is not in the build of {SceneLoader.SceneCount} scenes; it is not selected.");
            return;
        }
        if (!Q_API.CheckLevel(sceneIndex))
        {
            gm.lockedSceneMenu!.SetActive(true);
            return;
        }
        // A custom level's place in the build list changes with the folder: the next start would find another there.
        if (!CustomLevels.IsCustom(sceneIndex)) Q_API.Store(SaveKeys.SelectedScene, sceneIndex);
        SceneLoader.Load(sceneIndex);
    }

    /// <summary>Plays the level again, owing the player an interstitial at its start.</summary>
    public void Restart()
    {
        var ads = AdsManager.Instance;
        if (ads != null) ads.WaitForInterstitial = true;
        ReloadScene();
    }

    public static void ReloadScene() => SceneLoader.Load(SceneLoader.ActiveBuildIndex);

    /// <summary>Where a level start goes after its menu is up; a restart may ask for more than the menu.</summary>
    public enum Opening { Menu, RunUp, Garage }

    // Asked for by the level that restarts, taken by the level that starts next.
    static readonly HostLocal<Opening> nextOpening = new();

    /// <summary>Plays the level again straight from the run-up, the menu skipped; the restart's interstitial still owed.</summary>
    public void PlayAgain() => RestartInto(Opening.RunUp);

    /// <summary>Plays the level again from its garage (the car lies wrecked, so the level is set up afresh first).</summary>
    public void RestartIntoGarage() => RestartInto(Opening.Garage);

    void RestartInto(Opening opening)
    {
        nextOpening.Value = opening;
        Restart();
    }

    /// <summary>True while a restart has asked the next level start for more than its menu.</summary>
    public static bool OpeningAsked => nextOpening.Value != Opening.Menu;

    /// <summary>At a level's start, after its menu: what the restart before it asked for, once.</summary>
    public void OpenAsAsked()
    {
        var opening = nextOpening.Value;
        nextOpening.Value = Opening.Menu;
        switch (opening)
        {
            case Opening.Garage:
                gm.OpenMenu(gm.vehicleSelectMenu);
                break;
            case Opening.RunUp:
                // The display at once, so the menu never flashes up between the levels.
                gm.OpenMenu(gm.gameMenu);
                gm.StartRoutine(PlayWhenShown());
                break;
            case Opening.Menu:
            default:
                break;
        }
    }

    /// <summary>
    /// Presses play as a player would: after the level's first frame (the parked car settles before the next physics
    /// step) and once an owed interstitial has closed.
    /// </summary>
    IEnumerator PlayWhenShown()
    {
        yield return null;
        while (AdPackage.IsShowing) yield return null;
        if (gm.Exists() && gm.Session.Phase == RunPhase.Menu) gm.StartGame();
    }

    /// <summary>
    /// Goes to the level after the one being played (and stores it as selected). Going by the stored selection instead
    /// would reload level 1 after a first finish with nothing stored, and skip levels after a selection elsewhere.
    /// </summary>
    public void CheckAndLoadNextScene() => Q_API.NextLevel(SceneLoader.ActiveBuildIndex + 1);

    /// <summary>True when the build has a level after the active one.</summary>
    public static bool HasNextLevel => CustomLevels.IsBuiltIn(SceneLoader.ActiveBuildIndex + 1) && SceneLoader.ActiveBuildIndex + 1 < SceneLoader.SceneCount;

    /// <summary>Debug button: every level of the build unlocked.</summary>
    public static void UnlockLevels()
    {
        for (int i = 0; i < SceneLoader.SceneCount; i++) Q_API.UnlockLevel(i);
    }

    /// <summary>At a level's start: the interstitial a restart owed, if any; the controller does not wait for it.</summary>
    public static void ServeOwedInterstitial()
    {
        var ads = AdsManager.Instance;
        if (ads != null && ads.WaitForInterstitial) ads.ShowInterstitialAd();
    }

    /// <summary>Debug button: forgets every stored key and starts the level afresh.</summary>
    public static void ResetProgress()
    {
        Prefs.DeleteAll();
        ReloadScene();
    }
}
