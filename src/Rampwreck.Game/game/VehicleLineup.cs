using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;

namespace Rampwreck.Game;

/// <summary>One parked copy of every roster car at the spawn point, of which the selected one is shown.</summary>
public sealed class VehicleLineup(Q_GameManager gm)
{
    static readonly HostEvent<Action<Q_GameManager, int>> shown = new();
    /// <summary>Raised after a copy has been shown, with the controller and the roster index shown.</summary>
    internal static event Action<Q_GameManager, int>? Shown { add => shown.Add(value); remove => shown.Remove(value); }

    public void SpawnAll()
    {
        var roster = Q_PlayerVehicles.Instance!.vehicles;
        var copies = new Q_CarController?[roster.Length];
        var at = gm.spawnPoint!.Transform;
        for (int i = 0; i < roster.Length; i++)
        {
            var copy = SceneObject.Instantiate(roster[i].carController!.Object, at.Position, at.Rotation);
            copy.SetActive(false);
            copies[i] = copy.GetComponent<Q_CarController>();
        }
        gm.allPlayerVehicles = copies;
        gm.selectedVehicle = Prefs.GetInt(SaveKeys.SelectedVehicle, 0);
        gm.selectedScene = Prefs.GetInt(SaveKeys.SelectedScene, 0);
        gm.SpawnVehicle();
    }

    /// <summary>Shows the copy at the selected index, parked: held on the track's line until the launch frees it.</summary>
    public void Spawn()
    {
        var copies = gm.allPlayerVehicles;
        foreach (var car in copies) car?.Object.SetActive(false);
        if (copies.Length == 0) return;
        if (gm.selectedVehicle < 0 || gm.selectedVehicle >= copies.Length)
        {
            // A save from a larger roster: show the first car rather than none.
            Log.Error($"Stored vehicle {gm.selectedVehicle} is not in the roster of {copies.Length}; showing vehicle 0.");
            gm.selectedVehicle = 0;
        }
        var player = copies[gm.selectedVehicle]!;
        gm.playerVehicle = player;
        player.isControllable = false;
        player.Object.SetActive(true);
        var body = player.rigid!;
        body.MaxAngularVelocity = 10f;
        body.Constraints = RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezeRotationY | RigidBodyConstraints.FreezeRotationZ;
        gm.CheckAllUpgrades();
        gm.Garage.RefreshButtons();
        shown.Handlers?.Invoke(gm, gm.selectedVehicle);
    }
}
