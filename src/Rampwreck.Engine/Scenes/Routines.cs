using System.Collections;
using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Scenes;

/// <summary>Yield this from a routine to wait a number of game seconds (time scale applies).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A resumable routine: an iterator stepped once per frame after the per-frame callbacks.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    internal IEnumerator Body { get; }

    /// <summary>What the routine waits for: null (next frame), a resume time, another routine or a load.</summary>
    internal object? Waiting { get; set; }

    internal double ResumeAt { get; set; }

    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    internal void Finish() => IsDone = true;
}

/// <summary>The running routines of the current host.</summary>
internal static class Routines
{
    public static Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var host = Host.Current ?? throw new InvalidOperationException("No host is running.");
        var r = new Routine(owner, body);
        if (!owner.Exists() || !owner.Object.ActiveInHierarchy)
        {
            Log.Error($"Routine of {owner} not started: its object is inactive or destroyed.");
            r.Finish();
            return r;
        }
        host.RoutineList.Add(r);
        Advance(r);
        return r;
    }

    public static void StopAll(Component owner)
    {
        var host = Host.Current;
        if (host == null) return;
        foreach (var r in host.RoutineList)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>Resumes every routine whose wait is over; routines started during this pass wait for the next one.</summary>
    public static void StepAll(Host host)
    {
        var list = host.RoutineList;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var r = list[i];
            if (r.IsDone) continue;
            if (!r.Owner.Exists() || !r.Owner.Object.ActiveInHierarchy) { r.Finish(); continue; }
            if (Ready(r)) Advance(r);
        }
        list.RemoveAll(static r => r.IsDone);
    }

    static bool Ready(Routine r) => r.Waiting switch
    {
        null => true,
        WaitForSeconds => Time.TotalTimeD >= r.ResumeAt,
        Routine other => other.IsDone,
        SceneLoadOperation op => op.IsDone,
        _ => true,
    };

    static void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
#pragma warning disable CA1031 // a faulty routine ends; the game goes on
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Lifecycle.ReportFault(r.Owner, "routine", ex);
            r.Finish();
            return;
        }
        if (!more || r.IsDone) { r.Finish(); return; }
        var y = r.Body.Current;
        switch (y)
        {
            case WaitForSeconds w:
                r.Waiting = w;
                r.ResumeAt = Time.TotalTimeD + w.Seconds;
                break;
            case Routine other:
                r.Waiting = other;
                break;
            case IEnumerator nested:
                r.Waiting = Start(r.Owner, nested);
                break;
            case SceneLoadOperation op:
                r.Waiting = op;
                break;
            default:
                r.Waiting = null;
                break;
        }
    }
}
