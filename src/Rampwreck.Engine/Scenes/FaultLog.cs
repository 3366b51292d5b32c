using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rampwreck.Engine.Scenes;

/// <summary>
/// Which faults of each component were already written to the log. A callback that fails the same way on every
/// frame or physics step (a missing reference in a physics callback: 50 lines a second) is one line, not a flood;
/// another cause on the same component, or the same cause on another component, still gets its own line.
/// </summary>
internal static class FaultLog
{
    // Past this many causes a component is failing in ways a longer log would not explain better.
    const int MaxCausesPerComponent = 32;

    static readonly ConditionalWeakTable<Component, HashSet<Cause>> Reported = new();

    /// <summary>True the first time this component fails in this callback with this exception at this place.</summary>
    public static bool IsNew(Component component, string callbackName, Exception exception)
    {
        var causes = Reported.GetValue(component, static _ => []);
        var frame = new StackTrace(exception, false).GetFrame(0);
        var cause = new Cause(callbackName, exception.GetType(), exception.Message, frame?.GetMethod(), frame?.GetILOffset() ?? -1);
        lock (causes)
        {
            if (causes.Count >= MaxCausesPerComponent) return false;
            return causes.Add(cause);
        }
    }

    readonly record struct Cause(string Callback, Type Exception, string Message, MethodBase? Site, int Offset);
}
