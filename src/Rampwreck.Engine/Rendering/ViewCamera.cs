using System.Numerics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Rendering;

/// <summary>The eye the scene is drawn from: this object's pose, looking along its +Z.</summary>
public sealed class ViewCamera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The camera tagged "MainCamera" among the enabled ones, else the first enabled one; null when none is.</summary>
    public static ViewCamera? Main
    {
        get
        {
            var cams = RenderRegistry.ActiveCameras;
            // By index: a foreach over the interface boxed an enumerator on every call.
            for (int i = 0; i < cams.Count; i++)
                if (cams[i].Object.CompareTag(MainCameraTag)) return cams[i];
            return cams.Count > 0 ? cams[0] : null;
        }
    }

    public Matrix4x4 ViewMatrix => CameraMath.View(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix(float aspect) => CameraMath.Projection(FieldOfView, aspect, NearClip, FarClip);

    /// <summary>Where a world point shows in a viewport of this pixel size (y down); z is the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 viewport) =>
        CameraMath.WorldToScreen(world, ViewMatrix, ProjectionMatrix(viewport.Y > 0 ? viewport.X / viewport.Y : 1f), viewport);

    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel, Vector2 viewport) =>
        CameraMath.ScreenToRay(pixel, Transform.Position, Transform.Rotation, FieldOfView, viewport);

    protected override void OnEnabled() => RenderRegistry.Add(this);

    protected override void OnDisabled() => RenderRegistry.Remove(this);
}
