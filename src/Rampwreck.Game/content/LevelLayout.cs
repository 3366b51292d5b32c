using System.Numerics;

namespace Rampwreck.Game.Content;

/// <summary>
/// The measures of a level's track. The runway runs along +Z from the spawn point (z = 0) to the foot of the ramp; the
/// ramp bends upwards along a circular arc to its lip; the finish line lies further down the field.
/// </summary>
public sealed record LevelLayout
{
    /// <summary>Metres from the spawn point to the foot of the ramp.</summary>
    public float RunwayLength { get; init; } = 250f;

    public float RunwayWidth { get; init; } = 12f;

    /// <summary>Height of the spawn point above the runway; the car drops onto its wheels from there.</summary>
    public float SpawnHeight { get; init; } = 1f;

    /// <summary>Angle of the ramp at its lip, degrees.</summary>
    public float RampAngle { get; init; } = 16f;

    /// <summary>Radius of the ramp's bend: a gentle bend keeps the suspension from bottoming out at speed.</summary>
    public float RampRadius { get; init; } = 80f;

    /// <summary>Boxes the bend is made of; more boxes make a smoother curve.</summary>
    public int RampSegments { get; init; } = 12;

    public float RampWidth { get; init; } = 10f;

    /// <summary>Metres from the spawn point to the finish line.</summary>
    public float FinishDistance { get; init; } = 550f;

    /// <summary>Coulomb friction of the runway and ramp surfaces.</summary>
    public float RoadFriction { get; init; } = 0.9f;

    /// <summary>Coulomb friction of the ground the wreck tumbles on.</summary>
    public float GroundFriction { get; init; } = 0.8f;

    /// <summary>Metres along +Z from the spawn point to the ramp's lip.</summary>
    public float LipZ => RunwayLength + RampArc().Lip.Z;

    /// <summary>Height of the ramp's lip above the runway.</summary>
    public float LipHeight => RampArc().Lip.Y;

    /// <summary>Points of the ramp's top surface from its foot (the origin) to its lip, relative to the foot.</summary>
    public (Vector3[] Points, float[] Angles, Vector3 Lip) RampArc()
    {
        int n = Math.Max(1, RampSegments);
        float total = RampAngle * MathF.PI / 180f;
        float step = RampRadius * total / n;
        var points = new Vector3[n + 1];
        var angles = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Each box takes the angle at its far end, so the first is already tilted a little and the last is at full angle.
            float a = total * (i + 1) / n;
            angles[i] = a;
            points[i + 1] = points[i] + new Vector3(0f, MathF.Sin(a), MathF.Cos(a)) * step;
        }
        return (points, angles, points[n]);
    }
}
