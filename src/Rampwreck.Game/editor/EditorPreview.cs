/*
 * Draws the session's level as one mesh of flat slabs and boxes, and rebuilds it whole when the
 * editor's Version or the selected index differs from what was last drawn. EditorControl sets the
 * selected index; the level is read from the session. Distances in the field are measured from the
 * ramp's lip, so they are shifted by LipZ into world Z.
 */
using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Content;

namespace Rampwreck.Game.Editor;

/// <summary>
/// A light picture of the level being edited, seen from above: ground, runway, ramp, finish line and a box for each
/// layout at its footprint. Rebuilt only when the level changes; it has no colliders.
/// </summary>
#pragma warning disable CA1051 // wired by the scene's builder
public sealed class EditorPreview : Behaviour
{
    public EditorSession? session;

    /// <summary>The layout drawn picked out, or -1.</summary>
    public int selected = -1;

    /// <summary>
    /// Start values that match no real state: Version counts up from 0 and -1 is a valid selection,
    /// so the first update with a session draws.
    /// </summary>
    int drawnVersion = -1, drawnSelected = -2;
    SceneObject? drawn;

    /// <summary>The size of a layout's footprint on the ground (across, along) and its height, in metres.</summary>
    public static Vector3 Footprint(Placement p)
    {
        ArgumentNullException.ThrowIfNull(p);
        // X is across, Y height and Z along. A wall 10 wide and 5 high gives 8 by 2 by 0.5 m; the
        // last case takes its height from the width and ignores Height and Depth.
        return p.Kind switch
        {
            LayoutKind.BrickWall => new Vector3(p.Width * 0.8f, p.Height * 0.4f, 0.5f),
            LayoutKind.FragmentTower => new Vector3(p.Width * 1f, p.Height * 1f, p.Depth * 1f),
            LayoutKind.PinRack => new Vector3(p.Width * 0.6f, 0.8f, p.Width * 0.6f),
            _ => new Vector3(p.Width * 1f, p.Width * 0.8f, 1f),
        };
    }

    static Color Paint(LayoutKind kind) => kind switch
    {
        LayoutKind.BrickWall => Scenery.Rgb(0xb5523b),
        LayoutKind.CrateStack => Scenery.Rgb(0xc79a55),
        LayoutKind.BarrelStack => Scenery.Rgb(0x3f6fb5),
        LayoutKind.FragmentTower => Scenery.Rgb(0x8e8e99),
        _ => Scenery.Rgb(0xf2f2f2),
    };

    protected override void OnUpdate()
    {
        if (session == null) return;
        if (drawnVersion == session.Editor.Version && drawnSelected == selected) return;
        drawnVersion = session.Editor.Version;
        drawnSelected = selected;
        if (drawn != null) SceneObject.Destroy(drawn);
        drawn = new SceneObject("Preview", Object);
        var level = session.Editor.Level;
        var track = level.Track;
        float lip = track.LipZ;
        var mesh = new SceneryMesh();
        mesh.Patch(-80f, -20f, 80f, track.FinishDistance + 60f, 0f, level.Look.GrassA, level.Look.GrassB);
        // The slabs' tops differ, 0.04 m here, 0.06 for the gap and 0.1 for the finish, so they do
        // not flicker where they overlap.
        mesh.Box(new Vector3(0f, 0.02f, track.RunwayLength * 0.5f), new Vector3(track.RunwayWidth, 0.04f, track.RunwayLength), Scenery.Rgb(0x3a3d42));
        // The ramp is a plain block at full lip height: with a 100 m runway and the lip at 112, it
        // is 12 m long and centred on 106.
        mesh.Box(new Vector3(0f, track.LipHeight * 0.5f, (track.RunwayLength + lip) * 0.5f), new Vector3(track.RampWidth, track.LipHeight, lip - track.RunwayLength),
            Scenery.Rgb(0x6d7480), Scenery.Rgb(0xff7a1a));
        mesh.Box(new Vector3(0f, 0.05f, track.FinishDistance), new Vector3(40f, 0.1f, 1.5f), Scenery.Rgb(0xffffff));
        if (level.Gap is { } gap)
            mesh.Box(new Vector3(0f, 0.03f, lip + (gap.From + gap.To) * 0.5f), new Vector3(160f, 0.06f, gap.To - gap.From), Scenery.Rgb(0x2a2118));
        // A kicker's Along is its near edge, hence the added half length; a layout's Along is its
        // centre.
        foreach (var k in level.Kickers)
            mesh.Box(new Vector3(0f, k.Height * 0.5f, lip + k.Along + k.Length * 0.5f), new Vector3(k.Width, k.Height, k.Length), Scenery.Rgb(0x6d7480), Scenery.Rgb(0xffb347));
        for (int i = 0; i < level.Field.Count; i++)
        {
            var p = level.Field[i];
            var size = Footprint(p);
            var at = new Vector3(p.Across, size.Y * 0.5f, lip + p.Along);
            var colour = Paint(p.Kind);
            // The highlight is part of the mesh, which is why a change of selection alone forces a
            // rebuild.
            mesh.Box(at, new Vector3(size.X, size.Y, size.Z), colour, i == selected ? Theme.Gold : colour);
        }
        Scenery.Flush(drawn, "Preview Mesh", mesh);
    }
}
