using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Ui;

/// <summary>
/// A list of parameterless callbacks bound by the content code, fired by a control (a button's click). Each
/// listener runs guarded: a failing one is one error line and the others still run. Copies of a template get their
/// own list (holding the same callbacks).
/// </summary>
[CopyByValue]
public sealed class UiEvent
{
    // Replaced, never changed in place, so a listener may add or remove listeners while the event fires.
    Action[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes the last added occurrence of the callback, if any.</summary>
    public void RemoveListener(Action listener)
    {
        int i = Array.LastIndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    /// <summary>Calls every listener in the order they were added.</summary>
    public void Invoke() => Invoke(null, "Invoke");

    internal void Invoke(Component? owner, string what)
    {
        var current = listeners;
        foreach (var listener in current)
        {
            try
            {
                listener();
            }
#pragma warning disable CA1031 // a faulty listener must not stop the others or the frame
            catch (Exception ex)
#pragma warning restore CA1031
            {
                UiFaults.Report(owner, what, ex);
            }
        }
    }
}

/// <summary>A list of callbacks taking one argument (a slider's new value).</summary>
[CopyByValue]
public sealed class UiEvent<T>
{
    Action<T>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.LastIndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value) => Invoke(value, null, "Invoke");

    internal void Invoke(T value, Component? owner, string what)
    {
        var current = listeners;
        foreach (var listener in current)
        {
            try
            {
                listener(value);
            }
#pragma warning disable CA1031
            catch (Exception ex)
#pragma warning restore CA1031
            {
                UiFaults.Report(owner, what, ex);
            }
        }
    }
}

internal static class UiFaults
{
    public static void Report(Component? owner, string what, Exception ex)
    {
        if (owner != null)
        {
            Lifecycle.ReportFault(owner, what, ex);
            return;
        }
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        Log.Error($"A UI event listener failed in {what}: {inner.GetType().Name}: {inner.Message}");
    }
}
