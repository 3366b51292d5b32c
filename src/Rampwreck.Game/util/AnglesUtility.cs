namespace Utilities;

/// <summary>Angle wrapping in degrees.</summary>
public static class AnglesUtility
{
    /// <summary>Maps 0..360 orientations onto (-180, 180]; negative inputs keep their remainder (-200 stays -200).</summary>
    public static float WrapAngle(float angle)
    {
        float r = angle % 360f;
        return r > 180f ? r - 360f : r;
    }

    /// <summary>Non-negative angles unchanged; negative ones become 360 minus the remainder of their magnitude.</summary>
    public static float UnwrapAngle(float angle) => angle >= 0f ? angle : 360f - (-angle % 360f);
}
