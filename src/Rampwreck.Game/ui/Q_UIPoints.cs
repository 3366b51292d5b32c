using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// A short-lived label showing a number of points: it removes its whole object <see cref="lifeTime"/> seconds after
/// being enabled, or with <see cref="hideWhenDone"/> switches it off then, for its owner to show again.
/// </summary>
#pragma warning disable CA1051, CA1707 // configuration fields named as the scene authors know them
public sealed class Q_UIPoints : Behaviour
{
    [RuntimeOnly] TextLabel? text;
    public float lifeTime = 1f;

    /// <summary>Switched off instead of removed at the end of its life: a label kept for reuse.</summary>
    public bool hideWhenDone;

    [RuntimeOnly] float age;

    protected override void OnCreated() => text = GetComponentInChildren<TextLabel>();

    protected override void OnEnabled()
    {
        age = 0f;
        if (!hideWhenDone) SceneObject.Destroy(Object, lifeTime);
    }

    protected override void OnUpdate()
    {
        if (!hideWhenDone) return;
        // Game time, like the removal.
        age += Time.DeltaTime;
        if (age >= lifeTime) Object.SetActive(false);
    }

    /// <summary>Shows the points in decimal: a minus sign for negatives, no separators.</summary>
    public void Display(int points)
    {
        // Shown before it first woke up (a copy made while a scene is being built): look now.
        text ??= GetComponentInChildren<TextLabel>();
        if (text == null)
        {
            Log.Error($"Q_UIPoints on '{Name}' has no label to show {points} points on.");
            return;
        }
        text.Text = Numbers.Decimal(points);
    }
}
#pragma warning restore CA1051, CA1707
