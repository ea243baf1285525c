/*
 * Checks where a FollowCamera puts its view when a polygon confines it. Scene builds a runtime
 * with a confiner, a target and an undamped camera; each test then moves the target, sets the
 * sizes, runs one more step and reads the centre. The expected numbers assume a 16:9 view whose
 * orthographicSize is half its height.
 */
using System.Numerics;
using RiffRivals.Platform.UI;
using RiffRivals.Platform.World;

namespace RiffRivals.Platform.Tests;

public class FollowCameraTests
{
    static (Runtime rt, FollowCamera cam, SceneObject target) Scene(Vector2[] box)
    {
        var rt = new Runtime();
        // Filled in by the scene's builder, which has run by the time StartWith and the first Step
        // are done; hence the null-forgiving return.
        FollowCamera? cam = null; SceneObject? target = null;
        rt.RegisterScene(new SceneDefinition("A", r =>
        {
            var shape = r.CreateObject("Confiner").AddComponent<PolygonShape>();
            shape.points = box;
            target = r.CreateObject("Target");
            cam = r.CreateObject("Camera").AddComponent<FollowCamera>();
            // With damping at zero the camera is expected at its goal after a single step, so the
            // tests need no settling time.
            cam.confiner = shape; cam.follow = target; cam.damping = 0;
        }));
        rt.StartWith("A");
        rt.Step(1 / 60.0);
        return (rt, cam!, target!);
    }

    static Vector2[] Box(float x0, float y0, float x1, float y1) => new[] { new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1) };

    [Theory]
    // target, view size → centre: clamped inside the box, the view's bottom on the floor
    [InlineData(2f, -1.5f, 3.5f, 2f, 1.5f)]
    [InlineData(-18f, 0f, 3.5f, -20f + 3.5f * 16f / 9f, 1.5f)]
    public void The_view_stays_inside_its_confining_box(float tx, float ty, float size, float cx, float cy)
    {
        var (rt, cam, target) = Scene(Box(-20, -2, 20, 8));
        target.position = new Vector3(tx, ty, 0);
        // Both sizes are set, so the step starts at the wanted zoom instead of moving towards it.
        // In the second case the half width is 3.5 × 16/9 ≈ 6.22, so the centre stops at −20 +
        // 6.22 ≈ −13.78.
        cam.orthographicSize = cam.currentSize = size;
        rt.Step(1 / 60.0);
        Assert.Equal(cx, cam.center.X, 3);
        Assert.Equal(cy, cam.center.Y, 3);
    }

    [Theory]
    // boxes whose width is the view's own or less: the view shrinks to the box and sits in its middle
    [InlineData(-5.4775486f, 6.7594447f)]
    [InlineData(-3f, 3f)]
    [InlineData(0.1f, 12.3f)]
    public void A_view_as_wide_as_its_box_is_centred_in_it(float x0, float x1)
    {
        var (rt, cam, target) = Scene(Box(x0, -1.75f, x1, 8));
        target.position = new Vector3(2, -1.5f, 0);
        cam.orthographicSize = cam.currentSize = 3.5f;
        using var log = new Log.Capture();
        rt.Step(1 / 60.0);
        // only the camera's own failure counts
        Assert.DoesNotContain(log.Lines, l => l.level == LogLevel.Error && l.text.Contains(nameof(FollowCamera)));
        // At size 3.5 the view is about 12.44 wide. The box from 0.1 to 12.3 is only 12.2 wide, so
        // the size must fall to about 3.43 and the centre lie at 6.2, wherever the target is.
        Assert.Equal((x0 + x1) / 2, cam.center.X, 3);
        Assert.True(cam.currentSize * 16f / 9f * 2 <= x1 - x0 + 1e-3f);
        // The floor is measured with the shrunken size, not the 3.5 asked for.
        Assert.Equal(-1.75f + cam.currentSize, cam.center.Y, 3);
    }

    [Fact]
    public void A_view_scale_widens_what_the_camera_shows_and_how_it_is_confined()
    {
        var (rt, cam, target) = Scene(Box(-20, -2, 20, 8));
        target.position = new Vector3(2, -1.5f, 0);
        cam.orthographicSize = cam.currentSize = 3.5f;
        cam.viewScale = 1.2f;
        rt.Step(1 / 60.0);
        Assert.Equal(3.5f, cam.currentSize, 3); // the size asked for is kept
        // The scaled half height is 3.5 × 1.2 = 4.2, so the centre rests at −2 + 4.2 = 2.2 above
        // the floor.
        Assert.Equal(-2f + 3.5f * 1.2f, cam.center.Y, 3);
        Assert.Equal(1080f / (2 * 3.5f * 1.2f), cam.PixelsPerUnit(1080), 2);
        // The box's floor is the view's bottom edge here, and that edge maps to screen Y 0.
        Assert.Equal(0f, cam.WorldToScreen(new Vector3(0, -2, 0), 1920, 1080).Y, 2);
    }
}
