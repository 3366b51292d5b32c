namespace Rampwreck.Engine.Input;

/// <summary>The game's view of keys, axes and the pointer. (Placeholder until the input layer lands.)</summary>
public static class GameInput
{
    internal static void BeginFrame(float unscaledDt)
    {
        _ = unscaledDt;
    }
}
