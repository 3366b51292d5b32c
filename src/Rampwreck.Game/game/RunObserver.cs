using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>
/// Watches one run for what the challenges ask beyond its numbers: how high the car got (sampled once a frame), and at
/// the finish what it left of the field: walls it hit, towers brought down, racks with every pin down, and where the
/// wreck lies. Reads the scene only; nothing it does reaches the physics.
/// </summary>
public sealed class RunObserver
{
    /// <summary>A tower is down once this share of its blocks has been knocked loose.</summary>
    public const float TowerDownShare = 0.5f;

    /// <summary>A pin leaning further than this from upright (its up axis below cos 45 degrees) is down.</summary>
    public const float PinUpright = 0.7071f;

    float startY;
    float top;
    bool on;

    /// <summary>Starts watching from where the car stands at the press of play.</summary>
    public void Begin(Q_CarController car)
    {
        ArgumentNullException.ThrowIfNull(car);
        startY = car.Transform.Position.Y;
        top = 0f;
        on = true;
    }

    /// <summary>One frame of the run.</summary>
    public void Sample(Q_CarController car)
    {
        if (!on) return;
        top = MathF.Max(top, car.Transform.Position.Y - startY);
    }

    /// <summary>The run's outcome at its finish, the field as it lies now.</summary>
    public RunOutcome Finish(RunNumbers numbers, Q_CarController? car, LevelInfo? level)
    {
        on = false;
        int walls = 0, towers = 0, strikes = 0;
        foreach (var layout in SceneObject.FindAll<FieldLayout>())
        {
            switch (layout.kind)
            {
                case LayoutKind.BrickWall:
                    if (AnyPaid(layout)) walls++;
                    break;
                case LayoutKind.FragmentTower:
                    if (TowerDown(layout)) towers++;
                    break;
                case LayoutKind.PinRack:
                    if (EveryPinDown(layout)) strikes++;
                    break;
            }
        }
        float along = 0f, drop = 0f;
        if (car.Exists())
        {
            var at = car!.Transform.Position;
            along = at.Z - (level?.lipZ ?? 0f);
            drop = startY - at.Y;
        }
        return new RunOutcome(numbers.Distance, numbers.CrashScore, walls, towers, strikes, top, along, drop);
    }

    static bool AnyPaid(FieldLayout layout)
    {
        foreach (var piece in layout.Object.GetComponentsInChildren<Q_Obstable>())
            if (piece.isCrashed) return true;
        return false;
    }

    static bool TowerDown(FieldLayout layout)
    {
        int loose = 0, blocks = 0;
        foreach (var block in layout.Object.GetComponentsInChildren<Q_Fragments>())
        {
            blocks++;
            if (block.GetComponent<RigidBody>() is { IsKinematic: false }) loose++;
        }
        return blocks > 0 && loose >= blocks * TowerDownShare;
    }

    static bool EveryPinDown(FieldLayout layout)
    {
        int pins = 0;
        foreach (var pin in layout.Object.GetComponentsInChildren<RigidBody>())
        {
            pins++;
            if (pin.Transform.Up.Y >= PinUpright) return false;
        }
        return pins > 0;
    }
}
