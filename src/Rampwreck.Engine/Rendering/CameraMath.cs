using System.Numerics;
using Rampwreck.Engine.Maths;

namespace Rampwreck.Engine.Rendering;

/// <summary>
/// View and projection matrices in System.Numerics' row-vector convention (clip = world * View * Projection), with
/// OpenGL's clip space (depth -1..1). The world is left-handed (+X right, +Y up, +Z forward), while the view is the
/// usual right-handed look-at; so the projection mirrors X, which keeps +X on the right of the screen, and the
/// backend swaps which winding counts as front (a triangle whose cross(b - a, c - a) faces the camera is drawn).
/// </summary>
public static class CameraMath
{
    /// <summary>Right-handed look-at from a pose: the camera looks along its rotated +Z with its rotated +Y up.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return Matrix4x4.CreateLookAt(position, position + forward, up);
    }

    /// <summary>An OpenGL perspective projection (vertical field of view in degrees) whose X is mirrored.</summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * Mathx.Deg2Rad * 0.5f);
        aspect = aspect > 0f ? aspect : 1f;
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        return new Matrix4x4(
            -f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>
    /// Where a world point lands in a viewport of the given pixel size: x to the right, y downwards from the top left,
    /// z the distance in front of the camera (negative or zero behind it).
    /// </summary>
    public static Vector3 WorldToScreen(Vector3 world, Matrix4x4 view, Matrix4x4 projection, Vector2 viewport)
    {
        var eye = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        float depth = -eye.Z;
        if (MathF.Abs(clip.W) < 1e-8f) return new Vector3(float.NaN, float.NaN, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx * 0.5f + 0.5f) * viewport.X, (0.5f - ny * 0.5f) * viewport.Y, depth);
    }

    /// <summary>The world ray through a pixel: origin on the camera, unit direction.</summary>
    public static (Vector3 Origin, Vector3 Direction) ScreenToRay(Vector2 pixel, Vector3 position, Quaternion rotation, float fieldOfViewDegrees, Vector2 viewport)
    {
        float aspect = viewport.Y > 0 ? viewport.X / viewport.Y : 1f;
        float tan = MathF.Tan(fieldOfViewDegrees * Mathx.Deg2Rad * 0.5f);
        float nx = pixel.X / viewport.X * 2f - 1f;
        float ny = 1f - pixel.Y / viewport.Y * 2f;
        var local = new Vector3(nx * tan * aspect, ny * tan, 1f);
        return (position, Vector3.Normalize(Vector3.Transform(local, rotation)));
    }

    /// <summary>The six planes (inward normals) of the view volume, for culling by bounds.</summary>
    public static void FrustumPlanes(Matrix4x4 viewProjection, Span<Plane> planes)
    {
        var m = viewProjection;
        // Gribb and Hartmann, for the row-vector convention: the planes come from the matrix's columns.
        planes[0] = Plane.Normalize(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41));
        planes[1] = Plane.Normalize(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41));
        planes[2] = Plane.Normalize(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42));
        planes[3] = Plane.Normalize(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42));
        planes[4] = Plane.Normalize(new Plane(m.M14 + m.M13, m.M24 + m.M23, m.M34 + m.M33, m.M44 + m.M43));
        planes[5] = Plane.Normalize(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43));
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public static bool Intersects(ReadOnlySpan<Plane> planes, Bounds box)
    {
        foreach (var p in planes)
        {
            float r = box.Extents.X * MathF.Abs(p.Normal.X) + box.Extents.Y * MathF.Abs(p.Normal.Y) + box.Extents.Z * MathF.Abs(p.Normal.Z);
            if (Vector3.Dot(p.Normal, box.Center) + p.D < -r) return false;
        }
        return true;
    }
}
