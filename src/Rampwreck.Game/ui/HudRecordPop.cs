using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// A pop on the display at the moment a run passes the car's distance record on this level (the record flag), for
/// <see cref="ShowSeconds"/> of game time. Nothing on a car's first run here: there is no record to pass.
/// </summary>
public sealed class HudRecordPop : Behaviour
{
    public const float ShowSeconds = 2f;

    [RuntimeOnly] InputGroup? group;
    [RuntimeOnly] int? record;
    [RuntimeOnly] float since = -1f;

    /// <summary>True from the moment the record was passed until the pop has gone.</summary>
    public bool IsShown => since >= 0f && since < ShowSeconds;

    protected override void OnEnabled()
    {
        group = GetComponent<InputGroup>();
        since = -1f;
        var car = Q_GameManager.Instance?.playerVehicle;
        record = car.Exists() ? Records.LongestDistance(SceneLoader.ActiveBuildIndex, car!.Object.Name) : null;
        Apply();
    }

    protected override void OnUpdate()
    {
        var gm = Q_GameManager.Instance;
        if (since < 0f)
        {
            // Whole metres, as the record is kept: the pop comes when the run would beat it.
            bool passed = record is int r && gm.Exists() && gm!.LaunchPosition != Vector3.Zero && (int)gm.distance > r;
            if (passed) since = 0f;
        }
        else
        {
            since += Time.DeltaTime;
        }
        Apply();
    }

    void Apply()
    {
        if (group == null) return;
        float alpha = since < 0f ? 0f : Mathx.Clamp01(MathF.Min(since / 0.15f, (ShowSeconds - since) / 0.5f));
        if (group.Alpha != alpha) group.Alpha = alpha;
        float pop = 1f + 0.25f * Mathx.Clamp01(1f - since / 0.25f);
        if (since >= 0f) Transform.LocalScale = new Vector3(pop, pop, 1f);
    }
}
