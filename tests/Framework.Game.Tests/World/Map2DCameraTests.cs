/*
 * Tests how the map camera follows a target: its speed, its bounds, its offset and how it stops.
 * NewCamera builds a following camera and its target, and TestMap supplies the frames and the map.
 * Frames only advance time; a follow step happens when a test calls CallLateUpdate, so the two are
 * used in pairs. SetCurMap, Follow, Reset and a running offset tween place the camera themselves,
 * without such a step.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Framework.Game.World;

namespace Framework.Game.Tests.World;

public sealed class Map2DCameraTests
{
    /// <summary>
    /// The orthographic size of 5 is the half height of the view, from which the bounds are worked
    /// out. Following starts enabled, so the first CallLateUpdate already moves the camera.
    /// </summary>
    static (Map2DCamera cam, Transform target) NewCamera(Vector3 at, Vector3 targetAt)
    {
        var go = new GameObject("MapCamera");
        go.transform.position = at;
        go.AddComponent<Camera>().orthographicSize = 5;
        var cam = go.AddComponent<Map2DCamera>();
        var target = new GameObject("target").transform;
        target.position = targetAt;
        cam.target = target;
        cam.followTarget = true;
        return (cam, target);
    }

    [Fact]
    public void The_speed_ramps_up_after_each_rest_at_60_frames_a_second()
    {
        using var t = new TestMap();
        // The large maxima set next keep the bounds from cutting the steps short. At 60 frames a
        // second one frame is 1/60 s, and 1/60 / 0.3 = 1/18, which is the factor in the expected
        // steps.
        var (cam, _) = NewCamera(new Vector3(0, 0, 0), new Vector3(20, 0, 0));
        (cam.xMax, cam.yMax) = (999, 999);
        // (distance covered by step n) at damping 30: full speed at rest, then passTime / 0.3 of it.
        var expected = new[] { 0.5f, 0.5f / 18, 2 * 0.5f / 18, 3 * 0.5f / 18 };
        float last = 0;
        foreach (var d in expected)
        {
            t.Frames(1);
            cam.CallLateUpdate();
            float x = cam.transform.position.X;
            Assert.Equal(d, x - last, 4);
            last = x;
        }
        // lastCachePos holds the position before the latest step, here the total minus the third
        // ramped step.
        Assert.Equal(cam.transform.position.X - 3 * 0.5f / 18, cam.lastCachePos.X, 4);

        // The camera's own z counts in the distance: 10 units behind, a first step covers 0.5 of the slanted way.
        var (deep, _) = NewCamera(new Vector3(0, 0, -10), new Vector3(20, 0, 0));
        t.Frames(1);
        deep.CallLateUpdate();
        // The way is sqrt(20² + 10²) = sqrt(500), about 22.36 long, so a step of 0.5 along it
        // moves x by about 0.447. The camera's z itself does not change.
        Assert.Equal(0.5f * 20 / MathF.Sqrt(500), deep.transform.position.X, 4);
        Assert.Equal(-10, deep.transform.position.Z);
    }

    [Fact]
    public void A_camera_at_its_goal_rests_every_other_step()
    {
        using var t = new TestMap();
        var (cam, target) = NewCamera(new Vector3(10, 10, 0), new Vector3(10.05f, 10, 0));
        (cam.xMax, cam.yMax) = (999, 999);
        // The goal is 0.05 away, less than a full step of 0.5, so the step ends on the goal and
        // does not overshoot it.
        t.Frames(1);
        cam.CallLateUpdate(); // from rest: moves (to the goal)
        Assert.Equal(10.05f, cam.transform.position.X, 4);
        var before = cam.lastCachePos;
        target.position = new Vector3(10.08f, 10, 0);
        t.Frames(1);
        cam.CallLateUpdate(); // moving and within 0.1: comes to rest without moving
        Assert.Equal(10.05f, cam.transform.position.X, 4);
        Assert.Equal(before, cam.lastCachePos);
    }

    [Fact]
    public void The_bounds_come_from_the_view_and_the_map_and_clamping_prefers_the_maximum()
    {
        using var t = new TestMap(tiles: 40);
        int w = Screen.width, h = Screen.height;
        Screen.SetResolution(1600, 900, false);
        try
        {
            var (cam, target) = NewCamera(new Vector3(0, 0, -10), new Vector3(50, 30, 0));
            // A 40-tile map is 102.4 wide; the test map is square, so take the height of a 25-row one.
            t.Map.height = 64;
            // At 16:9 the half width is 5 * 16 / 9 = 8.889, so x runs from 8.889 to 102.4 - 8.889
            // = 93.511 and y from 5 to 64 - 5 = 59.
            cam.SetCurMap(t.Map);
            Assert.Equal(8.889f, cam.xMin, 3);
            Assert.Equal(93.511f, cam.xMax, 3);
            Assert.Equal((5f, 59f), (cam.yMin, cam.yMax));
            Assert.Equal(8.889f, Map2D.cameraHalfWidth, 3);
            Assert.Equal(5f, Map2D.cameraHalfHeight);
            // Re-synchronised at once, with the whole view loaded.
            Assert.Equal(new Vector3(50, 30, -10), cam.transform.position);
            // Tiles are 2.56 units wide. Around (50, 30) the view spans x 41.1 to 58.9, tiles 16
            // to 23, and y 25 to 35, tiles 9 to 13: eight columns by five rows.
            Assert.True(t.Map.PlacedTileCount >= 8 * 5);
        }
        finally
        {
            // The screen size and the half sizes are static, so they are put back for the tests
            // that follow.
            Screen.SetResolution(w, h, false);
            Map2D.cameraHalfWidth = Map2D.cameraHalfHeight = 5;
        }
        // The minimum is tested first and its result is not checked against the maximum. That
        // matters when the minimum is larger, as on a map smaller than the view: with 8 and 3, a
        // value of 5 is below 8 and gives 8, while 8 itself passes the first test and gives 3.
        foreach (var (v, min, max, clamped) in new[] { (5f, 0f, 10f, 5f), (-1f, 0f, 10f, 0f), (11f, 0f, 10f, 10f), (1f, 8f, 3f, 8f), (5f, 8f, 3f, 8f), (8f, 8f, 3f, 3f), (9f, 8f, 3f, 3f) })
            Assert.Equal(clamped, Map2DCamera.Clamp(v, min, max));
    }

    [Fact]
    public void An_offset_aims_from_the_next_step_or_eases_in_over_time()
    {
        using var t = new TestMap(tiles: 10);
        var (cam, _) = NewCamera(new Vector3(10, 10, -10), new Vector3(10, 10, 0));
        cam.SetCurMap(t.Map);
        var at = cam.transform.position;
        cam.SetCameraOffsetY(2, false, 0);
        Assert.Equal(at, cam.transform.position);
        Assert.Equal(new Vector3(0, 2, 0), cam.offset);
        // Without smoothing one step goes the whole way to the target plus offset, 10 + 2 = 12.
        cam.isSmooth = false;
        t.Frames(1);
        cam.CallLateUpdate();
        Assert.Equal(12, cam.transform.position.Y, 4);

        // Eases the offset from 2 back to 0 over one second. Half-way the value is about 1.41,
        // checked with a margin of 0.1; the 40 further frames bring the total to 71 / 60 s, past
        // the end.
        cam.SetCameraOffsetY(0, true, 1);
        t.Frames(31, 1 / 60.0); // half-way in time: a sine ease-in has covered 1 − cos(π/4) of the way
        Assert.InRange(cam.offset.Y, 2 - 2 * (1 - MathF.Cos(MathF.PI / 4)) - 0.1f, 2 - 2 * (1 - MathF.Cos(MathF.PI / 4)) + 0.1f);
        t.Frames(40);
        Assert.Equal(Vector3.Zero, cam.offset);
        Assert.Equal(10, cam.transform.position.Y, 4); // each tween step re-synchronised
    }

    [Fact]
    public void Reset_places_the_camera_once_more_then_stops_following()
    {
        using var t = new TestMap();
        var (cam, target) = NewCamera(new Vector3(0, 0, -10), new Vector3(4, 4, 0));
        // Assigns the map directly instead of through SetCurMap, so the camera is not placed until
        // Reset does it. Reset has to use the target before it clears it.
        cam.curMap = t.Map;
        cam.Reset();
        Assert.Equal(new Vector3(4, 4, -10), cam.transform.position);
        Assert.Equal((false, (Transform?)null), (cam.followTarget, cam.target));
        target.position = new Vector3(6, 6, 0);
        t.Frames(1);
        cam.CallLateUpdate();
        Assert.Equal(new Vector3(4, 4, -10), cam.transform.position);

        // Follow restores the target and jumps to it at once, keeping the camera's own z of -10.
        cam.Follow(target);
        Assert.Equal(new Vector3(6, 6, -10), cam.transform.position);
        t.Map.Release();
        target.position = new Vector3(7, 7, 0);
        t.Frames(1);
        cam.CallLateUpdate(); // a released map is not streamed
        Assert.Equal(0, t.Map.PlacedTileCount);
    }
}
