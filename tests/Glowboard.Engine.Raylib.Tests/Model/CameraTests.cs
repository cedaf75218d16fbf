/*
 * Checks the camera's mapping between world and screen, where pixels start at the bottom left and
 * depth is measured along the forward axis. The tests open a TestHost first, then build cameras
 * through MakeCamera and compare unprojection, projection and rays with each other or with poses
 * simple enough to work out by hand. Expected centres of (640, 360) rest on the host's window
 * being 1280 by 720 until a test resizes it. The last test leaves geometry aside and follows how
 * Camera.Main changes as cameras are added, disabled and enabled.
 */
using System.Numerics;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Testing;

namespace Glowboard.Engine.Raylib.Tests.Model;

public class CameraTests
{
    /// <summary>
    /// The default tag makes the camera a candidate for Camera.Main; pass another tag to get one
    /// that can be chosen only as the fallback. Angles are pitch, yaw and roll in degrees.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, string tag = Camera.MainCameraTag)
    {
        var obj = new SceneObject("Camera") { Tag = tag };
        obj.Transform.Position = position;
        obj.Transform.LocalEulerAngles = euler;
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// Columns are position x, y, z, then pitch, yaw, roll. The first row is the identity pose; the
    /// last turns about three axes at once, so an error that needs combined rotations to appear has
    /// a case.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Poses => new()
    {
        { 0, 0, 0, 0, 0, 0 },
        { 1, 12, -8, 70, 0, 0 },
        { -3, 5, 2, 30, 90, 0 },
        { 0.5f, 2, 4, 45, -135, 10 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_to_world_and_back_round_trips(float x, float y, float z, float pitch, float yaw, float roll)
    {
        using var host = new TestHost();
        var cam = MakeCamera(new Vector3(x, y, z), new Vector3(pitch, yaw, roll));
        foreach (var (sx, sy, depth) in new[] { (640f, 360f, 5f), (10f, 700f, 12f), (1200f, 40f, 0.7f) })
        {
            var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, depth));
            var back = cam.WorldToScreenPoint(world);
            Assert.Equal(sx, back.X, 2);
            Assert.Equal(sy, back.Y, 2);
            Assert.Equal(depth, back.Z, 3);
            // Depth is the distance along the forward axis, not along the ray.
            Assert.Equal(depth, Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward), 3);
        }
    }

    [Fact]
    public void Ray_through_the_centre_runs_along_forward_from_the_near_plane()
    {
        using var host = new TestHost();
        var cam = MakeCamera(new Vector3(2, 10, -4), new Vector3(60, 30, 0));
        // Moving the near plane to 0.5 gives the ray a known start: an origin at the camera's own
        // position would miss the expected point by 0.5, far over the 1e-4 tolerance.
        cam.NearClipPlane = 0.5f;
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        var forward = cam.Transform.Forward;
        Assert.True(Vector3.Distance(forward, ray.Direction) < 1e-4f);
        Assert.True(Vector3.Distance(cam.Transform.Position + forward * 0.5f, ray.Origin) < 1e-4f);

        // Off-centre rays still pass through the pixel they were made for.
        var corner = cam.ScreenPointToRay(new Vector2(100, 600));
        // The 9 is a distance along a slanted ray, so it is not the depth of the point; that is
        // why X and Y are compared below and Z is not.
        var hit = corner.GetPoint(9f);
        var screen = cam.WorldToScreenPoint(hit);
        Assert.Equal(100, screen.X, 2);
        Assert.Equal(600, screen.Y, 2);
    }

    [Fact]
    public void Screen_axes_follow_the_left_handed_frame()
    {
        using var host = new TestHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Looking along +z: +x is on the right of the screen, +y at the top, origin bottom-left.
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 5));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 5));
        Assert.True(right.X > 640 && Math.Abs(right.Y - 360) < 1e-3);
        Assert.True(up.Y > 360 && Math.Abs(up.X - 640) < 1e-3);
        // A point behind the camera is recognised by its negative Z, so callers must look at Z
        // before using X and Y.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);

        // Yawed +90 degrees the camera looks along +x.
        cam.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var ahead = cam.ScreenToWorldPoint(new Vector3(640, 360, 3));
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), ahead) < 1e-4f);
    }

    [Fact]
    public void Aspect_follows_the_window_and_projection_maps_the_frustum()
    {
        using var host = new TestHost();
        host.Engine.Screen.SetWindowSize(800, 400);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal(2f, cam.Aspect);
        var world = cam.ScreenToWorldPoint(new Vector3(800, 400, cam.FarClipPlane));
        // The top right pixel at far depth must land on (1, 1, 1) after the division by W.
        // Vector4.Transform multiplies a row vector, so the combined matrix has to apply the view
        // before the projection.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewProjectionMatrix);
        Assert.Equal(1f, clip.X / clip.W, 3);
        Assert.Equal(1f, clip.Y / clip.W, 3);
        Assert.Equal(1f, clip.Z / clip.W, 3);
        // The opposite corner, bottom left on the near plane, must give -1 in Z as well as X: clip
        // depth runs from -1 to 1, not from 0 to 1.
        var near = Vector4.Transform(new Vector4(cam.ScreenToWorldPoint(new Vector3(0, 0, cam.NearClipPlane)), 1), cam.ViewProjectionMatrix);
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(-1f, near.X / near.W, 3);
    }

    [Fact]
    public void Main_is_the_first_enabled_tagged_camera_else_the_first_camera()
    {
        using var host = new TestHost();
        Assert.Null(Camera.Main);
        var plain = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        Assert.Same(plain, Camera.Main);
        // Made second and still chosen, so the tag outranks the order of creation.
        var tagged = MakeCamera(Vector3.One, Vector3.Zero);
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);
        tagged.Enabled = true;
        Assert.Same(tagged, Camera.Main);
    }
}
