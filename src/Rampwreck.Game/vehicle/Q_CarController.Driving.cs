using System.Collections;
using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>Throttle, torques, wheel models and slip, heading hold, boost and grip loss.</summary>
#pragma warning disable CA1707
public sealed partial class Q_CarController
{
    /// <summary>The throttle of this frame, in [0, 1]; none unless the player may drive.</summary>
    void Inputs()
    {
        motorInput = isControllable ? Mathx.Clamp01(Q_InputManager.Instance!.motorInput) : 0f;
    }

    void Torques()
    {
        float engine = UpgradeMultiplier(currentEngineLevel);
        foreach (var w in wheels)
        {
            var wc = w.wheelCollider!;
            wc.MotorTorque = w.canTorque ? motorTorque * motorInput * engine : 0f;
            wc.BrakeTorque = w.canBrake ? brakeTorque * Mathx.Lerp(1f, 0f, motorInput) : 0f;
        }
    }

    /// <summary>Places and spins the wheel models and measures each wheel's slip.</summary>
    void Wheels()
    {
        float s = Transform.LocalScale.Y;
        float dt = Time.DeltaTime;
        float slipSum = 0f;
        foreach (var w in wheels)
        {
            var wc = w.wheelCollider!;
            var wt = wc.Transform;
            var up = wt.Up;
            var origin = wt.TransformPoint(wc.Center);
            bool grounded = wc.GetGroundHit(out var ground);

            float reach = (wc.SuspensionDistance + wc.Radius) * s;
            bool counts = Physics.Raycast(origin, -up, out var hit, reach, ~(1 << TagsAndLayers.IgnoreRaycastLayer), QueryTriggers.Collide)
                && !hit.Collider!.Object.Transform.IsChildOf(Transform)
                && !hit.Collider.IsTrigger;
            var model = w.wheelModel!.Transform;
            model.Position = counts ? hit.Point + up * wc.Radius * s : origin - up * wc.SuspensionDistance * s;

            w.wheelRotation += wc.Rpm * 6f * dt;
            var q = wt.Rotation;
            model.Rotation = q * Rotation.Euler(w.wheelRotation, wc.SteerAngle, q.Z);

            w.slip = grounded ? Mathx.Clamp01(MathF.Abs(ground.ForwardSlip) + MathF.Abs(ground.SidewaysSlip)) : 0f;
            slipSum += w.slip;
        }
        totalSlip = wheels.Length == 0 ? 0f : Mathx.Clamp01(slipSum / wheels.Length);
    }

    /// <summary>While the player drives, yaw and roll are removed every step; the pitch follows the ground.</summary>
    void Stability()
    {
        if (!isControllable) return;
        float pitch = Transform.EulerAngles.X;
        Transform.Rotation = Rotation.Euler(pitch, 0f, 0f);
    }

    /// <summary>The push after the launch, fading linearly over the remaining boost time.</summary>
    public IEnumerator Boost()
    {
        while (BoostStep()) yield return null;
    }

    // Boosts under way: a launcher starts one (a kicker after the ramp another, as two routines would run), and the
    // car steps them after its frame's update, where a routine would. A routine per launch was garbage of the flight.
    [RuntimeOnly] int boosts;

    void StartBoost()
    {
        if (BoostStep()) boosts++;
    }

    void StepBoosts()
    {
        for (int i = boosts; i > 0; i--)
            if (!BoostStep()) boosts--;
    }

    /// <summary>One frame of the push, true while it lasts; the frame it has run out switches its effects off.</summary>
    bool BoostStep()
    {
        if (boostTime > 0f)
        {
            boostTime -= Time.DeltaTime;
            rigid!.AddRelativeForce(Vector3.UnitZ * (boostTorque * boostTime * UpgradeMultiplier(currentBoostLevel)));
            foreach (var p in boostParticles)
                if (p != null) p.Emitting = true;
            if (nosClipSource.Exists()) nosClipSource.Volume = 1f;
            return true;
        }
        foreach (var p in boostParticles)
            if (p != null) p.Emitting = false;
        if (nosClipSource.Exists()) nosClipSource.Volume = 0f;
        return false;
    }

    /// <summary>Cuts the grip of every wheel; set, not multiplied, so repeated calls change nothing more.</summary>
    public void ReduceWheelFriction()
    {
        foreach (var w in wheels)
        {
            var wc = w.wheelCollider!;
            var f = wc.ForwardFriction;
            f.Stiffness = 0.5f;
            wc.ForwardFriction = f;
            var sd = wc.SidewaysFriction;
            sd.Stiffness = 0.5f;
            wc.SidewaysFriction = sd;
        }
    }

    /// <summary>
    /// The crash wobble: one random angle in [-45, 45] for every steerable wheel that is already steered. Nothing
    /// else steers, so wheels that start straight stay straight.
    /// </summary>
    public void SteerWheel()
    {
        float angle = GameRandom.Range(-45f, 45f);
        foreach (var w in wheels)
        {
            var wc = w.wheelCollider!;
            if (w.canSteering && wc.SteerAngle != 0f) wc.SteerAngle = angle;
        }
    }
}
#pragma warning restore CA1707
