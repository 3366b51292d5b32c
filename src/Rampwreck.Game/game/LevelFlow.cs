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
        Q_API.Store(SaveKeys.SelectedScene, sceneIndex);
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

    /// <summary>
    /// Goes to the level after the one being played (and stores it as selected). Going by the stored selection instead
    /// would reload level 1 after a first finish with nothing stored, and skip levels after a selection elsewhere.
    /// </summary>
    public void CheckAndLoadNextScene() => Q_API.NextLevel(SceneLoader.ActiveBuildIndex + 1);

    /// <summary>True when the build has a level after the active one.</summary>
    public static bool HasNextLevel => SceneLoader.ActiveBuildIndex + 1 < SceneLoader.SceneCount;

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
