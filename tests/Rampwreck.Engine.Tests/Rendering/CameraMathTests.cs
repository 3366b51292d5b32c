/*
 * Checks the camera's matrix maths and the choice of the main camera. The projection tests build a
 * view and a projection, send known points through them and compare the screen position, winding
 * or visibility with what the geometry demands; one goes back from screen to world with a ray.
 * Forward is +Z, right is +X and up is +Y, while screen y grows downwards. The last test needs a
 * host, because it works on cameras in a scene.
 */
using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Tests.Rendering;

public class CameraMathTests
{
    /// <summary>
    /// Its centre is (640, 360) and its aspect is 16:9, matching the tests that pass 16f / 9f
    /// directly.
    /// </summary>
    static readonly Vector2 Viewport = new(1280, 720);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(-135f, 0f)]
    [InlineData(30f, 20f)]
    public void The_cameras_right_shows_on_the_right_and_its_up_at_the_top(float yaw, float pitch)
    {
        var pos = new Vector3(3, 2, -7);
        var rot = Rotation.Euler(pitch, yaw, 0);
        var view = CameraMath.View(pos, rot);
        var proj = CameraMath.Projection(60, Viewport.X / Viewport.Y, 0.1f, 1000);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);

        var centre = CameraMath.WorldToScreen(pos + fwd * 10, view, proj, Viewport);
        var onRight = CameraMath.WorldToScreen(pos + fwd * 10 + right, view, proj, Viewport);
        var above = CameraMath.WorldToScreen(pos + fwd * 10 + up, view, proj, Viewport);

        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        // At depth 10 a vertical field of view of 60 degrees shows 5.77 units above the centre, so
        // one unit covers about 62 pixels: x lands near 702, and y in the upward case near 298.
        Assert.True(onRight.X > 700f, $"+right landed at x={onRight.X}");
        Assert.Equal(360f, onRight.Y, 2);
        Assert.True(above.Y < 300f, $"+up landed at y={above.Y}");
    }

    [Fact]
    public void Looking_along_plus_z_world_plus_x_is_on_the_right()
    {
        var view = CameraMath.View(Vector3.Zero, Quaternion.Identity);
        var proj = CameraMath.Projection(60, 16f / 9f, 0.1f, 100);
        Assert.True(CameraMath.WorldToScreen(new Vector3(2, 0, 10), view, proj, Viewport).X > 640f);
        Assert.True(CameraMath.WorldToScreen(new Vector3(-2, 0, 10), view, proj, Viewport).X < 640f);
    }

    [Fact]
    public void A_triangle_facing_the_camera_winds_clockwise_in_clip_space_so_the_backend_culls_the_other_winding()
    {
        var view = CameraMath.View(Vector3.Zero, Quaternion.Identity);
        var proj = CameraMath.Projection(60, 16f / 9f, 0.1f, 100);
        var quad = MeshPrimitives.Quad(Vector2.One, Color.White); // its front looks towards -Z, at the camera
        // Moved 5 units along +Z, because the camera sits at the origin where the quad was made.
        quad.SetVertices(quad.VertexSpan.ToArray().Select(v => v + new Vector3(0, 0, 5)).ToArray());
        var v = quad.VertexSpan;
        var t = quad.TriangleSpan;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Applies view before projection, as System.Numerics multiplies row vectors, then
            // divides by W to get positions with y pointing up.
            Vector2 Ndc(Vector3 p)
            {
                var c = Vector4.Transform(new Vector4(p, 1), view * proj);
                return new Vector2(c.X / c.W, c.Y / c.W);
            }
            Vector2 a = Ndc(v[t[i]]), b = Ndc(v[t[i + 1]]), c = Ndc(v[t[i + 2]]);
            // Twice the triangle's signed area. Going from (0, 0) to (0, 1) to (1, 0) is clockwise
            // and gives -1.
            float signedArea = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(signedArea < 0f, "a front face must wind clockwise on screen after the mirror");
        }
    }

    [Fact]
    public void A_screen_ray_passes_back_through_the_point_it_came_from()
    {
        var pos = new Vector3(1, 5, -10);
        var rot = Rotation.Euler(15, 20, 0);
        var view = CameraMath.View(pos, rot);
        var proj = CameraMath.Projection(50, Viewport.X / Viewport.Y, 0.1f, 1000);
        var target = new Vector3(4, 1, 12);
        var s = CameraMath.WorldToScreen(target, view, proj, Viewport);

        // Takes the field of view instead of a matrix, so the 50 here must match the projection
        // above.
        var (origin, dir) = CameraMath.ScreenToRay(new Vector2(s.X, s.Y), pos, rot, 50, Viewport);

        // A screen point has lost its depth, so the test finds the point of the ray nearest the
        // target. The dot product is the distance along the ray only if dir has length 1.
        var closest = origin + dir * Vector3.Dot(target - origin, dir);
        Assert.True(Vector3.Distance(closest, target) < 1e-2f);
    }

    /// <summary>
    /// The rejected boxes lie behind the camera, far to the side (the view reaches only about 20.5
    /// units sideways at depth 20) and beyond the far plane at 1000.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 20f, true)]
    [InlineData(0f, 0f, -20f, false)]
    [InlineData(200f, 0f, 20f, false)]
    [InlineData(0f, 0f, 2000f, false)]
    public void Frustum_culling_keeps_boxes_in_view_only(float x, float y, float z, bool visible)
    {
        var view = CameraMath.View(Vector3.Zero, Quaternion.Identity);
        var proj = CameraMath.Projection(60, 16f / 9f, 0.1f, 1000);
        Span<Plane> planes = stackalloc Plane[6];
        CameraMath.FrustumPlanes(view * proj, planes);
        Assert.Equal(visible, CameraMath.Intersects(planes, new Bounds(new Vector3(x, y, z), Vector3.One)));
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first_enabled_one()
    {
        using var h = new HeadlessHost();
        Assert.Null(ViewCamera.Main);
        var first = new SceneObject("first").AddComponent<ViewCamera>();
        var second = new SceneObject("second").AddComponent<ViewCamera>();
        Assert.Same(first, ViewCamera.Main);

        second.Object.Tag = ViewCamera.MainCameraTag;
        Assert.Same(second, ViewCamera.Main);

        // Disabling the component and deactivating the object are separate ways for a camera to
        // drop out. The tagged one loses its priority once disabled, and with both out the result
        // is null.
        second.Enabled = false;
        Assert.Same(first, ViewCamera.Main);
        first.Object.SetActive(false);
        Assert.Null(ViewCamera.Main);
    }
}
