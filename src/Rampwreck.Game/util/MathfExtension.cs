namespace Extensions;

public static class MathfExtension
{
    /// <summary>The absolute difference of two numbers.</summary>
    public static float Distance(float a, float b) => MathF.Abs(a - b);
}
