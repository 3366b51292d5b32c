using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;

namespace Rampwreck.Game;

/// <summary>
/// One parked copy of every roster car at the spawn point, of which the selected one is shown, at rest and asleep: it
/// is dropped from the spawn point onto its springs and settled before the next physics step (so at most one frame
/// shows it in the air), and the car that is launched is the same however long the menus were open and whichever
/// cars were looked at before.
/// </summary>
public sealed class VehicleLineup(Q_GameManager gm)
{
    static readonly HostEvent<Action<Q_GameManager, int>> shown = new();

    // Where each body of a copy sits in it as built: every parking starts the drop from there.
    readonly Dictionary<Q_CarController, (Transform Part, Vector3 Position, Quaternion Rotation)[]> built = [];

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
            var car = copy.GetComponent<Q_CarController>();
            copies[i] = car;
            if (car != null) built[car] = [.. copy.GetComponentsInChildren<RigidBody>(includeInactive: true)
                .Select(b => (b.Transform, b.Transform.LocalPosition, b.Transform.LocalRotation))];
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
        Park(player);
        gm.CheckAllUpgrades();
        gm.Garage.RefreshButtons();
        shown.Handlers?.Invoke(gm, gm.selectedVehicle);
    }

    /// <summary>
    /// Puts the shown car back where it was built, still, to be settled onto its wheels before the next physics step
    /// and put to sleep there with whatever else of the level is awake. Play wakes it.
    /// </summary>
    internal void Park(Q_CarController car)
    {
        if (!car.Exists() || car.Object.Scene is not { } scene) return;
        if (built.TryGetValue(car, out var parts))
        {
            var at = gm.spawnPoint?.Transform;
            foreach (var (part, position, rotation) in parts)
            {
                if (part == car.Transform && at != null) part.SetPositionAndRotation(at.Position, at.Rotation);
                else part.SetLocalPose(position, rotation);
            }
        }
        foreach (var body in car.Object.GetComponentsInChildren<RigidBody>())
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        scene.Physics.SettleBeforeNextStep();
    }
}
