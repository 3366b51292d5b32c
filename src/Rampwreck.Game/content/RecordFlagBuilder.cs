using System.Globalization;
using System.Numerics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>The record flag: a pole on a foot, a gold flag with the record's metres on both faces.</summary>
internal static class RecordFlagBuilder
{
    public const string FlagName = "Record Flag";

    const float PoleHeight = 6f, FlagWidth = 2.6f, FlagHeight = 1.5f;

    public static RecordFlag Build(Q_GameManager gm)
    {
        ArgumentNullException.ThrowIfNull(gm);
        var root = new SceneObject(FlagName);
        var look = Scenery.Visual(root, "Flag", Mesh(0));
        look.SetActive(false);
        var flag = root.AddComponent<RecordFlag>();
        flag.look = look.GetComponent<MeshHolder>();
        flag.makeMesh = Mesh;
        return flag;
    }

    /// <summary>The drawing for a number of metres: the flag flies towards the track (−X), facing the camera behind the car.</summary>
    public static Mesh Mesh(int metres)
    {
        var mesh = new SceneryMesh();
        mesh.Disc(new Vector3(0f, 0.02f, 0f), 0.6f, 12, Palette.Ink);
        mesh.Band(Vector3.Zero, 0f, 0.25f, 0.45f, 0.4f, 12, Palette.Steel);
        mesh.Band(Vector3.Zero, 0.25f, PoleHeight, 0.07f, 0.06f, 8, Palette.Paint);
        mesh.Band(Vector3.Zero, PoleHeight, PoleHeight + 0.18f, 0.14f, 0f, 8, Palette.Hazard);
        var cloth = new Vector3(-FlagWidth * 0.5f - 0.06f, PoleHeight - FlagHeight * 0.5f - 0.05f, 0f);
        mesh.Box(cloth, new Vector3(FlagWidth, FlagHeight, 0.06f), Palette.Hazard);
        string text = metres.ToString(CultureInfo.InvariantCulture);
        // Readable from behind the car (looking along +Z) and from the orbiting camera on the far side.
        mesh.Digits(text, cloth - new Vector3(0f, 0f, 0.04f), -Vector3.UnitZ, FlagHeight * 0.55f, Palette.Ink);
        mesh.Digits(text, cloth + new Vector3(0f, 0f, 0.04f), Vector3.UnitZ, FlagHeight * 0.55f, Palette.Ink);
        return mesh.ToMesh(FlagName);
    }
}
