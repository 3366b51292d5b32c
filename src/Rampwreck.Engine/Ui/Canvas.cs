using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Ui;

/// <summary>
/// The root of a user interface: its descendants are laid out at a reference resolution scaled to the window and
/// drawn over the 3D view in hierarchy order. The canvas covers the whole window.
/// </summary>
public sealed class Canvas : Component
{
    static List<Canvas> LiveList => HostContext.Current.Ui.Canvases;

    /// <summary>The layout size the interface is designed at.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 scales with the window's width, 1 with its height, in between a blend of the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a higher order are drawn later (on top); equal orders keep hierarchy order.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per layout unit at the current window size.</summary>
    public float ScaleFactor => ScaleFor(UiScreen.Size);

    /// <summary>The canvas's size in layout units at the current window size.</summary>
    public Vector2 Size => UiScreen.Size / ScaleFactor;

    internal float ScaleFor(Vector2 screen)
    {
        var reference = ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        // Blend in log space, so that a window twice as wide and half as high keeps scale 1 at match 0.5.
        float logWidth = MathF.Log2(screen.X / reference.X);
        float logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }

    protected override void OnEnabled()
    {
        if (!LiveList.Contains(this)) LiveList.Add(this);
    }

    protected override void OnDisabled() => LiveList.Remove(this);

    protected override void OnDestroyed() => LiveList.Remove(this);

    /// <summary>The live canvases in draw order (sort order, then hierarchy order); fills the list given.</summary>
    internal static void CollectInDrawOrder(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in LiveList)
            if (c.IsActiveAndEnabled && c.Object.Scene != null && c.GetComponentInParentCanvas() == null) into.Add(c);
        // Insertion sort: a handful of canvases, stable, no allocation.
        for (int i = 1; i < into.Count; i++)
        {
            var item = into[i];
            int j = i - 1;
            while (j >= 0 && Compare(into[j], item) > 0)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = item;
        }
    }

    // A canvas below another canvas is laid out and drawn as part of the outer one.
    Canvas? GetComponentInParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<Canvas>();
            if (c != null && c.Enabled) return c;
        }
        return null;
    }

    static int Compare(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        return HierarchyOrder.Compare(a.Object, b.Object);
    }
}

/// <summary>Orders objects as a depth-first walk of the loaded scenes would meet them.</summary>
internal static class HierarchyOrder
{
    [ThreadStatic] static List<Transform>? chainA, chainB;
    static List<Transform> ChainA => chainA ??= [];
    static List<Transform> ChainB => chainB ??= [];

    public static int Compare(SceneObject a, SceneObject b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a.Scene != b.Scene) return SceneRank(a.Scene).CompareTo(SceneRank(b.Scene));
        Fill(ChainA, a.Transform);
        Fill(ChainB, b.Transform);
        try
        {
            int depth = Math.Min(ChainA.Count, ChainB.Count);
            for (int i = 0; i < depth; i++)
            {
                if (ChainA[i] == ChainB[i]) continue;
                return ChainA[i].GetSiblingIndex().CompareTo(ChainB[i].GetSiblingIndex());
            }
            // One is an ancestor of the other: the ancestor comes first.
            return ChainA.Count.CompareTo(ChainB.Count);
        }
        finally
        {
            ChainA.Clear();
            ChainB.Clear();
        }
    }

    static void Fill(List<Transform> chain, Transform t)
    {
        chain.Clear();
        for (var cur = t; cur != null; cur = cur.Parent) chain.Add(cur);
        chain.Reverse();
    }

    static int SceneRank(Scene? scene)
    {
        var host = Hosting.Host.Current;
        if (host == null || scene == null) return int.MaxValue;
        return scene == host.Scenes.Survivors ? 1 : 0;
    }
}
