using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// The garage's read-outs for the shown car: its name, drive, mass and power, whether it is the one in use, what is
/// missing to buy it, and the multiplier each upgrade's next level gives. Rewritten whenever the controller refreshes
/// the upgrades (every page turn, purchase and change of cash) and when a car is selected, and turns the shown car
/// slowly while the panel is open.
/// </summary>
#pragma warning disable CA1051 // scene-set configuration fields
public sealed class GarageInfo : Behaviour
{
    /// <summary>Degrees a second the shown car turns on the spot.</summary>
    public float turnSpeed = 18f;
    public TextLabel? carName, status, drive, mass, power, boost, missingCash, selectCaption;
    public Button? selectButton;
    public TextLabel? engineDetail, boostDetail, bonusDetail;

    [RuntimeOnly] Q_GameManager? subscribed;
    [RuntimeOnly] Turntable turntable;

    protected override void OnEnabled()
    {
        subscribed = Q_GameManager.Instance;
        if (subscribed == null) return;
        subscribed.Upgrades.Changed += Refresh;
        subscribed.Garage.Selected += Refresh;
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (subscribed != null)
        {
            subscribed.Upgrades.Changed -= Refresh;
            subscribed.Garage.Selected -= Refresh;
        }
        subscribed = null;
        turntable.Stop();
    }

    // On the physics step, by the step's time: what the parked car goes through in the garage then depends on the
    // steps alone, not on how frames fell, so a replay that repeats the steps repeats the run that follows.
    protected override void OnPhysicsStep()
    {
        var gm = subscribed;
        if (gm == null || !gm.playerVehicle.Exists()) return;
        turntable.Turn(gm.playerVehicle, gm.spawnPoint, turnSpeed);
    }

    void Refresh()
    {
        var gm = subscribed;
        var car = gm?.playerVehicle;
        if (gm == null || !car.Exists()) return;
        var entry = Q_PlayerVehicles.Instance?.vehicles is { } roster && gm.SelectedVehicle < roster.Length ? roster[gm.SelectedVehicle] : null;
        int price = entry?.price ?? 0;
        bool owned = entry?.carController != null && Prefs.GetInt(SaveKeys.Ownership(entry.carController.Object.Name)) == 1;
        bool inUse = gm.SelectedVehicle == Prefs.GetInt(SaveKeys.SelectedVehicle, 0);

        Set(carName, car.Object.Name.ToUpperInvariant());
        Set(status, inUse ? "IN USE" : owned ? "OWNED" : "PRICE " + Numbers.F0(price));
        Set(drive, DriveText(car));
        Set(mass, Numbers.F0(car.rigid?.Mass ?? 0f) + " KG");
        float engine = Q_CarController.UpgradeMultiplier(car.currentEngineLevel);
        Set(power, Numbers.F0(car.motorTorque * engine) + " NM");
        Set(boost, Numbers.F0(car.boostTime) + " S");
        int cash = Q_API.GetCurrency();
        Set(missingCash, !owned && cash < price ? "NEED " + Numbers.F0(price - cash) + " MORE" : "");
        Set(selectCaption, inUse ? "SELECTED" : "SELECT");
        if (selectButton != null) selectButton.Interactable = !inUse;
        Set(engineDetail, NextText(car.currentEngineLevel, "TORQUE"));
        Set(boostDetail, NextText(car.currentBoostLevel, "PUSH"));
        Set(bonusDetail, NextText(car.currentBonusLevel, "SCORE"));
    }

    static void Set(TextLabel? label, string text)
    {
        if (label != null && label.Text != text) label.Text = text;
    }

    static string NextText(int level, string what) => level >= Q_CarController.MaxUpgradeLevel
        ? what + " x10 MAX"
        : what + " x" + Multiplier(level) + " > x" + Multiplier(level + 1);

    static string Multiplier(int level) =>
        Q_CarController.UpgradeMultiplier(level).ToString("0.00", System.Globalization.CultureInfo.CurrentCulture);

    static string DriveText(Q_CarController car)
    {
        bool front = false, rear = false;
        foreach (var w in car.wheels)
        {
            if (!w.canTorque || w.wheelCollider == null) continue;
            if (car.Transform.InverseTransformPoint(w.wheelCollider.Transform.Position).Z > 0f) front = true;
            else rear = true;
        }
        return front && rear ? "4WD" : front ? "FRONT" : rear ? "REAR" : "-";
    }

    /// <summary>Turns the parked car on the spot (held kinematic meanwhile) and puts it back as it was parked.</summary>
    struct Turntable
    {
        Q_CarController? car;
        float angle;
        bool settling;

        public void Turn(Q_CarController shown, SceneObject? spawn, float degreesPerSecond)
        {
            if (!ReferenceEquals(car, shown))
            {
                Stop();
                car = shown;
                angle = 0f;
                // A car just shown is dropped onto its wheels at the start of this step: it turns from the next one, at
                // its rest height (held kinematic at once, it hung in the air where it was dropped from).
                if (car.Object.Scene?.Physics is { SettlePending: true })
                {
                    settling = true;
                    return;
                }
                if (car.rigid != null) car.rigid.IsKinematic = true;
            }
            if (settling)
            {
                settling = false;
                if (car.rigid != null) car.rigid.IsKinematic = true;
            }
            angle = (angle + degreesPerSecond * Rampwreck.Engine.Hosting.Time.FixedDeltaTime) % 360f;
            var turn = Rampwreck.Engine.Maths.Rotation.Euler(0f, angle, 0f);
            car.Transform.Rotation = (spawn?.Transform.Rotation ?? System.Numerics.Quaternion.Identity) * turn;
        }

        public void Stop()
        {
            var parked = car;
            car = null;
            settling = false;
            if (!parked.Exists()) return;
            if (parked.rigid != null) parked.rigid.IsKinematic = false;
            // Parked again from the spawn point, so the car leaves the garage at the same rest it arrived in.
            var gm = Q_GameManager.Instance;
            if (gm != null && ReferenceEquals(gm.playerVehicle, parked)) gm.Lineup.Park(parked);
            else parked.Transform.Rotation = gm?.spawnPoint?.Transform.Rotation ?? System.Numerics.Quaternion.Identity;
        }
    }
}
#pragma warning restore CA1051
