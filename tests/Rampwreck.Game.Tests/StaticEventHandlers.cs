using System.Reflection;
using Rampwreck.Engine.Hosting;

namespace Rampwreck.Game.Tests;

/// <summary>
/// The handlers of a static event, read from the event's own field or, for an event kept per host, from the
/// <see cref="HostEvent{T}"/> field named as the event with a lower-case first letter; null when it has neither.
/// </summary>
internal static class StaticEventHandlers
{
    public static Func<Delegate?>? Reader(Type type, string eventName)
    {
        const BindingFlags Flags = BindingFlags.Static | BindingFlags.NonPublic;
        if (type.GetField(eventName, Flags) is { } own) return () => own.GetValue(null) as Delegate;
        var perHost = type.GetField(char.ToLowerInvariant(eventName[0]) + eventName[1..], Flags);
        if (perHost is null || !perHost.FieldType.IsGenericType || perHost.FieldType.GetGenericTypeDefinition() != typeof(HostEvent<>)) return null;
        var handlers = perHost.FieldType.GetProperty(nameof(HostEvent<Action>.Handlers))!;
        return () => handlers.GetValue(perHost.GetValue(null)) as Delegate;
    }

    /// <summary>The current host's handlers of the event.</summary>
    public static Delegate? Of(Type type, string eventName) =>
        (Reader(type, eventName) ?? throw new ArgumentException($"{type.Name}.{eventName} has no handler field", nameof(eventName)))();
}
