using System.Collections;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>The boot scene's loader: brings in build index 1 in the background.</summary>
public sealed class GameLoading : Behaviour
{
    protected override void OnStart() => StartRoutine(LoadNextScene());

    IEnumerator LoadNextScene()
    {
        yield return StartRoutine(LoadSceneAsync());
        yield return null;
    }

    IEnumerator LoadSceneAsync()
    {
        var load = SceneLoader.LoadAsync(1);
        while (!load.IsDone) yield return null;
    }
}
