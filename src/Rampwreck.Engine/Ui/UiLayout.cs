using System.Numerics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Ui;

/// <summary>Where one element sits: its rectangle in its own units and the map from those units to window pixels.</summary>
internal readonly struct ElementFrame(Matrix3x2 toScreen, Vector2 min, Vector2 size)
{
    public readonly Matrix3x2 Matrix = toScreen;

    /// <summary>Lower-left corner of the rectangle relative to the pivot, in the element's own units (y up).</summary>
    public readonly Vector2 Min = min;

    public readonly Vector2 Size = size;

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, Matrix);

    public UiRect ScreenBounds()
    {
        var a = ToScreen(Min);
        var b = ToScreen(Min + new Vector2(Size.X, 0f));
        var c = ToScreen(Min + Size);
        var d = ToScreen(Min + new Vector2(0f, Size.Y));
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return UiRect.FromMinMax(lo, hi);
    }

    public bool Contains(Vector2 screen)
    {
        if (!TryToLocal(screen, out var p)) return false;
        return p.X >= Min.X && p.X <= Min.X + Size.X && p.Y >= Min.Y && p.Y <= Min.Y + Size.Y;
    }

    public bool TryToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(Matrix, out var inverse))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inverse);
        return true;
    }

    /// <summary>
    /// The rectangle as the backend draws it: unturned top-left corner and size in pixels, the pivot in pixels, and
    /// the clockwise on-screen rotation in degrees.
    /// </summary>
    public void ToDrawBox(out Vector2 position, out Vector2 size, out Vector2 pivot, out float rotation)
    {
        var axisX = new Vector2(Matrix.M11, Matrix.M12);
        var axisY = new Vector2(Matrix.M21, Matrix.M22);
        float sx = axisX.Length(), sy = axisY.Length();
        pivot = new Vector2(Matrix.M31, Matrix.M32);
        // Measured in screen axes (y down) the angle is the clockwise turn; a counter-clockwise layout turn comes out negative.
        rotation = MathF.Atan2(axisX.Y, axisX.X) * (180f / MathF.PI);
        if (MathF.Abs(rotation) < 1e-4f) rotation = 0f;
        position = pivot + new Vector2(Min.X * sx, -(Min.Y + Size.Y) * sy);
        size = new Vector2(Size.X * sx, Size.Y * sy);
    }

    /// <summary>Window pixels per layout unit along the element's vertical axis (for font sizes).</summary>
    public float VerticalScale => new Vector2(Matrix.M21, Matrix.M22).Length();

    /// <summary>The frame of a child: its layout rectangle (or a fill of this one) and its transform's turn and scale.</summary>
    public ElementFrame Child(SceneObject child)
    {
        var rect = child.GetComponent<LayoutRect>();
        Vector2 anchorMin, anchorMax, pivot, offset, delta, least;
        if (rect != null)
        {
            anchorMin = rect.AnchorMin; anchorMax = rect.AnchorMax; pivot = rect.Pivot;
            offset = rect.AnchoredPosition; delta = rect.SizeDelta; least = rect.MinimumSize;
        }
        else
        {
            anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f);
            offset = Vector2.Zero; delta = Vector2.Zero; least = Vector2.Zero;
        }
        var lo = Min + anchorMin * Size;
        var hi = Min + anchorMax * Size;
        var size = hi - lo + delta;
        var pivotAt = lo + (hi - lo) * pivot + offset;
        float fit = FitScale(size, least);
        size /= fit;

        var t = child.Transform;
        var scale = t.LocalScale * fit;
        var turned = Vector3.Transform(Vector3.UnitX, t.LocalRotation);
        float angle = MathF.Atan2(turned.Y, turned.X);
        var local = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivotAt);
        return new ElementFrame(local * Matrix, -pivot * size, size);
    }

    // How far an element shrinks so that its least size fits in the rectangle it was given: 1 when it fits already.
    static float FitScale(Vector2 size, Vector2 least)
    {
        float fit = 1f;
        if (least.X > 0f && size.X > 0f) fit = MathF.Min(fit, size.X / least.X);
        if (least.Y > 0f && size.Y > 0f) fit = MathF.Min(fit, size.Y / least.Y);
        return fit;
    }

    /// <summary>The canvas's own frame: the whole window, origin at its centre, y up.</summary>
    public static ElementFrame OfCanvas(Canvas canvas, Vector2 screen)
    {
        float s = canvas.ScaleFor(screen);
        var size = screen / s;
        var m = Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(screen * 0.5f);
        return new ElementFrame(m, -size * 0.5f, size);
    }
}

/// <summary>Layout queries for single elements.</summary>
internal static class UiLayout
{
    // Scratch space, one per thread: two hosts may use it at once.
    [ThreadStatic] static List<SceneObject>? chain;
    static List<SceneObject> Chain => chain ??= [];

    /// <summary>The outermost enabled canvas at or above the object.</summary>
    public static Canvas? FindCanvas(SceneObject obj)
    {
        Canvas? found = null;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<Canvas>();
            if (c != null && c.Enabled) found = c;
        }
        return found;
    }

    /// <summary>Lays out the chain from the object's canvas down to the object.</summary>
    public static bool TryGetFrame(SceneObject obj, Vector2 screen, out ElementFrame frame)
    {
        frame = default;
        var canvas = FindCanvas(obj);
        if (canvas == null) return false;
        Chain.Clear();
        for (var t = obj.Transform; t.Object != canvas.Object; t = t.Parent!) Chain.Add(t.Object);
        frame = ElementFrame.OfCanvas(canvas, screen);
        for (int i = Chain.Count - 1; i >= 0; i--) frame = frame.Child(Chain[i]);
        Chain.Clear();
        return true;
    }
}
