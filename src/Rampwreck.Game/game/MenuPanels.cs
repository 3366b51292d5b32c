using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>The controller's six panels, of which at most one is open.</summary>
public static class MenuPanels
{
    static readonly HostEvent<Action<Q_GameManager, SceneObject?>> opened = new();
    /// <summary>Raised after a panel has been opened (null: all closed), with the controller.</summary>
    internal static event Action<Q_GameManager, SceneObject?>? Opened { add => opened.Add(value); remove => opened.Remove(value); }

    /// <summary>Hides the six panels and shows the given one (none when empty).</summary>
    public static void Open(Q_GameManager gm, SceneObject? activeMenu)
    {
        ArgumentNullException.ThrowIfNull(gm);
        gm.mainMenu!.SetActive(false);
        gm.vehicleSelectMenu!.SetActive(false);
        gm.sceneSelectMenu!.SetActive(false);
        gm.lockedSceneMenu!.SetActive(false);
        gm.gameMenu!.SetActive(false);
        gm.finishMenu!.SetActive(false);
        if (activeMenu != null) activeMenu.SetActive(true);
        opened.Handlers?.Invoke(gm, activeMenu);
    }
}
