/*
 * Tests how the camera follows its target, using a scene with just an empty target object and a
 * camera. The rig builds both inside the scene callback, and each test then moves the target, runs
 * frames at 60 per second and reads the camera position. Following is limited to speed times frame
 * time per frame, while an instant snap covers the whole distance in one call.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Core;

public sealed class CameraFollowTests
{
    private const float Dt = 1f / 60f;

    private static (HeadlessRunner r, CameraFollow cam, GameObject target) Rig(Vector3 offset, float speed = 6f, bool track = true,
        Vector3? cameraAt = null)
    {
        // Both are assigned by the scene callback, which has run once Start returns; reading them
        // earlier would give null.
        CameraFollow? cam = null;
        GameObject? target = null;
        var r = new HeadlessRunner(new[]
        {
            new SceneDefinition("rig", _ =>
            {
                target = new GameObject("Bottle");
                var go = new GameObject("Camera");
                go.transform.position = cameraAt ?? new Vector3(0, 3, -9);
                cam = go.AddComponent<CameraFollow>();
                cam.offset = offset;
                cam.speed = speed;
                cam.trackingObject = track ? target.transform : null;
            }),
        });
        r.Start(0);
        return (r, cam!, target!);
    }

    [Fact]
    public void First_move_uses_a_step_of_50_times_the_frame_time_then_the_speed()
    {
        var (r, cam, target) = Rig(new Vector3(0, 0, -9), speed: 6f, cameraAt: new Vector3(-10, 3, -9));
        using var _ = r;
        r.Frame(); // start: 50 × dt, then the frame's own move: 6 × dt
        // 50/60 + 6/60 is about 0.933, so the camera goes from -10 to about -9.067. The goal is 10
        // units away, far enough that arriving does not cut a step short.
        Assert.Equal(-10f + 50f * Dt + 6f * Dt, cam.transform.position.X, 3);
        r.Frame();
        Assert.Equal(-10f + 50f * Dt + 12f * Dt, cam.transform.position.X, 3);
    }

    [Fact]
    public void With_no_vertical_offset_the_camera_height_never_changes()
    {
        var (r, cam, target) = Rig(new Vector3(1, 0, -9));
        using var _ = r;
        for (int i = 0; i < 60; i++)
        {
            target.transform.position = new Vector3(i * 0.05f, MathF.Sin(i) * 3f, 0);
            r.Frame();
            Assert.Equal(3f, cam.transform.position.Y);
        }
        // The target moves 0.05 per frame and the camera may move 0.1, so it keeps up: the target
        // ends at 2.95 and the camera near 3.95.
        Assert.Equal(target.transform.position.X + 1f, cam.transform.position.X, 1);
    }

    /// <summary>
    /// The goal height is the camera's own height plus the offset, so it is never reached: each
    /// frame gains 6/60 = 0.1, and each snap gains the full offset of 1.
    /// </summary>
    [Fact]
    public void A_vertical_offset_keeps_the_target_above_the_camera_so_it_climbs_by_the_step_and_each_snap_by_the_offset()
    {
        var (r, cam, _) = Rig(new Vector3(0, 1, -9), speed: 6f, cameraAt: new Vector3(0, 3, -9));
        using var __ = r;
        r.Frame();
        float y = cam.transform.position.Y;
        r.Frame();
        Assert.Equal(y + 6f * Dt, cam.transform.position.Y, 4);
        y = cam.transform.position.Y;
        cam.SetPositionInstantly();
        Assert.Equal(y + 1f, cam.transform.position.Y, 4);
    }

    [Fact]
    public void A_snap_brings_the_camera_back_from_far_away_in_one_call_where_following_would_glide()
    {
        var (r, cam, target) = Rig(new Vector3(1, 0, -9), speed: 6f);
        using var _ = r;
        r.Frames(30);
        target.transform.position = new Vector3(-40, 0, 0);
        r.Frame();
        Assert.True(cam.transform.position.X > -38f, "following should only glide");
        cam.SetPositionInstantly();
        // X becomes -40 + 1 = -39, and height stays at 3 because the vertical offset is zero.
        Assert.Equal(new Vector3(-39, 3, -9), cam.transform.position);
    }

    [Fact]
    public void Without_a_tracked_object_the_camera_stays_put()
    {
        // Both offsets are non-zero, so any movement by the frames or by the snap would show.
        var (r, cam, _) = Rig(new Vector3(1, 1, -9), track: false, cameraAt: new Vector3(5, 3, -9));
        using var __ = r;
        r.Frames(10);
        cam.SetPositionInstantly();
        Assert.Equal(new Vector3(5, 3, -9), cam.transform.position);
    }
}
