using System.Collections;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>
/// The boot scene's loader: brings in build index 1 in the background. The load first warms the game's assets a step
/// a frame, so the boot screen's bar can follow it.
/// </summary>
public sealed class GameLoading : Behaviour
{
    [RuntimeOnly] SceneLoadOperation? load;

    /// <summary>How far the load has come, 0 to 1; 0 before it starts.</summary>
    public float Progress => load?.Progress ?? 0f;

    protected override void OnStart() => StartRoutine(LoadNextScene());

    IEnumerator LoadNextScene()
    {
        yield return StartRoutine(LoadSceneAsync());
        yield return null;
    }

    IEnumerator LoadSceneAsync()
    {
        load = SceneLoader.LoadAsync(1, GameContent.Preload());
        while (!load.IsDone) yield return null;
    }
}
