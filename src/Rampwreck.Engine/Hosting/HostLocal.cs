namespace Rampwreck.Engine.Hosting;

/// <summary>
/// One value per host, for code outside the engine that keeps per-session state in a static (an instance cache, a
/// flag): made on first use in the current host's context, dropped with an isolated host. The primary context's
/// value lives as long as the process, as a static field's did.
/// </summary>
public sealed class HostLocal<T>
{
    readonly int id = HostLocalSlots.NewId();
    readonly Func<T>? initial;

    /// <summary>Starts at default(T) in every host.</summary>
    public HostLocal()
    {
    }

    /// <summary>Starts at what <paramref name="initial"/> makes, once per host.</summary>
    public HostLocal(Func<T> initial)
    {
        this.initial = initial ?? throw new ArgumentNullException(nameof(initial));
    }

    /// <summary>The current host's value.</summary>
    public T Value
    {
        get => In(HostContext.Current).Value;
        set => In(HostContext.Current).Value = value;
    }

    internal Slot In(HostContext context) => context.Locals.Get(id, this);

    internal Slot Create() => new(initial is null ? default! : initial());

    internal sealed class Slot(T value)
    {
        public T Value = value;
    }
}

/// <summary>
/// The handlers of a static event, kept per host: declare the event with add and remove forwarding here, raise it
/// through <see cref="Handlers"/>. A handler added in one host is never called by another.
/// </summary>
public sealed class HostEvent<T> where T : Delegate
{
    readonly HostLocal<T?> handlers = new();

    /// <summary>The current host's handlers, null when there are none.</summary>
    public T? Handlers => handlers.Value;

    internal T? HandlersIn(HostContext context) => handlers.In(context).Value;

    public void Add(T? handler)
    {
        var slot = handlers.In(HostContext.Current);
        lock (slot) slot.Value = (T?)Delegate.Combine(slot.Value, handler);
    }

    public void Remove(T? handler)
    {
        var slot = handlers.In(HostContext.Current);
        lock (slot) slot.Value = (T?)Delegate.Remove(slot.Value, handler);
    }
}

/// <summary>The values of every <see cref="HostLocal{T}"/> in one context, by slot.</summary>
internal sealed class HostLocalSlots
{
    // One numbering for every T: a static in the generic class would count each T from 0.
    static int nextId;
    object?[] values = new object?[32];

    public static int NewId() => Interlocked.Increment(ref nextId) - 1;

    public HostLocal<T>.Slot Get<T>(int id, HostLocal<T> local)
    {
        var current = values;
        if (id < current.Length && current[id] is HostLocal<T>.Slot found) return found;
        lock (this)
        {
            if (id >= values.Length) Array.Resize(ref values, Math.Max(values.Length * 2, id + 1));
            if (values[id] is HostLocal<T>.Slot raced) return raced;
            var made = local.Create();
            values[id] = made;
            return made;
        }
    }

    public void Clear()
    {
        lock (this) values = new object?[values.Length];
    }
}
