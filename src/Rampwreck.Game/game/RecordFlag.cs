using System.Numerics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// A flag beside the track at the longest distance the shown car has flown on this level, so a run can see the record
/// coming. Hidden before the car has a record here; moved when a run sets a new one, or when the garage shows another
/// car. Looks only: it has no collider.
/// </summary>
#pragma warning disable CA1051 // scene-set configuration fields
public sealed class RecordFlag : Behaviour
{
    /// <summary>Metres to the side of the track's middle: clear of the runway and the stacks, in the chase camera's view.</summary>
    public float across = 9f;

    /// <summary>The flag's drawing for a number of metres, standing on its foot at the origin.</summary>
    public Func<int, Mesh>? makeMesh;

    public MeshHolder? look;

    [RuntimeOnly] Q_CarController? shownCar;
    [RuntimeOnly] RunPhase shownPhase;
    [RuntimeOnly] int? shownMetres;
    [RuntimeOnly] bool placed;

    /// <summary>The record the flag stands at, or null while it is hidden.</summary>
    public int? Metres => shownMetres;

    protected override void OnUpdate()
    {
        var gm = Q_GameManager.Instance;
        if (!gm.Exists()) return;
        // A new record is stored at the finish; the garage changes the car shown.
        var car = gm.playerVehicle;
        var phase = gm.Session.Phase;
        if (placed && ReferenceEquals(car, shownCar) && phase == shownPhase) return;
        shownCar = car;
        shownPhase = phase;
        placed = true;
        Place(gm, car.Exists() ? Records.LongestDistance(SceneLoader.ActiveBuildIndex, car!.Object.Name) : null);
    }

    void Place(Q_GameManager gm, int? metres)
    {
        var info = LevelInfo.Of(gm);
        bool show = metres is > 0 && info != null && look != null;
        if (look.Exists() && look!.Object.ActiveSelf != show) look.Object.SetActive(show);
        if (!show)
        {
            shownMetres = null;
            return;
        }
        int m = metres!.Value;
        float z = info!.launchZ + m;
        Transform.Position = new Vector3(across, info.GroundAt(z), z);
        if (m != shownMetres && makeMesh != null) look!.SharedMesh = makeMesh(m);
        shownMetres = m;
    }
}
#pragma warning restore CA1051
