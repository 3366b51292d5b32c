namespace Rampwreck.Engine.Scenes;

/// <summary>
/// Components that receive one kind of per-frame callback. Removal leaves a hole that is closed after the current
/// pass, so callbacks may add and remove freely while the list is walked, without allocating.
/// </summary>
/// <remarks>
/// Outside a walk the holes are closed only once they are as many as the components left: closing them on every
/// removal made removing n components cost n squared (a replay opening a panel thousands of times took minutes).
/// Closing keeps the order and additions go after every hole, so the order of calls is the same either way.
/// </remarks>
internal sealed class CallbackList(int slot)
{
    Component?[] items = new Component?[64];
    int count;
    int holes;
    int walking;

    public int Count => count - holes;

    public void Add(Component c)
    {
        if (c.listSlots[slot] >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        c.listSlots[slot] = count;
        items[count++] = c;
    }

    public void Remove(Component c)
    {
        int i = c.listSlots[slot];
        if (i < 0) return;
        items[i] = null;
        c.listSlots[slot] = -1;
        holes++;
        if (walking == 0 && holes * 2 > count) Compact();
    }

    /// <summary>Calls the callback on every component present when the walk starts (and those added during it).</summary>
    public void Walk(Action<Component> call)
    {
        walking++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = items[i];
                if (c != null) call(c);
            }
        }
        finally
        {
            walking--;
            if (walking == 0 && holes > 0) Compact();
        }
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++)
            if (items[i] is { } c) c.listSlots[slot] = -1;
        Array.Clear(items, 0, count);
        count = 0;
        holes = 0;
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            items[w] = c;
            c.listSlots[slot] = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
