namespace Rampwreck.Engine.Ui;

/// <summary>Turns pointer input into pointer-down, pointer-up and click callbacks. (Placeholder.)</summary>
internal static class PointerRouter
{
    internal static void Process()
    {
    }
}
