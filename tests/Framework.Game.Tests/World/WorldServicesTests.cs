/*
 * Checks two world services on a script host of their own: the manager that owns the path finder,
 * and the map camera. Both are reached through a static Instance, so the tests look at who holds
 * it after a second creation or a destroy as well as at the behaviour.
 */
using System.Numerics;
using Engine.Core;
using Engine.Pathfinding;
using Framework.Game.Tests.Scripting;
using Framework.Game.World;

namespace Framework.Game.Tests.World;

public class WorldServicesTests
{
    [Fact]
    public void AstarPathManager_TakesTheScenesComponent_SecondCallLogsAndKeepsIt()
    {
        using var fx = new ScriptHostFixture();
        // Made before CreateInstance, so the manager has a component in the scene to adopt.
        var existing = new GameObject("map").AddComponent<AstarPath>();
        AstarPathManager.CreateInstance();
        var first = AstarPathManager.Instance!;
        Assert.Same(existing, first.astarPath);
        AstarPathManager.CreateInstance();
        Assert.Same(first, AstarPathManager.Instance);
        Assert.Equal(["AstarPathManager.Instance already exist"], fx.Errors);

        var p = first.astarPath;
        Assert.Equal((Heuristic.Manhattan, PathLog.None, 10f, false, false, GraphDebugMode.Tags),
            (p.heuristic, p.logPathResults, p.maxFrameTime, p.showGraphs, p.showNavGraphs, p.debugMode));
        Assert.Equal((0, 1), (AstarPathManager.LayerGround, AstarPathManager.LayerSky));

        // The quit clean-up ends the worker threads.
        p.data.SetGraphs([new GridGraph(400, 400, 1, default, GridPlane.XY, Enumerable.Repeat(1u, 400 * 400).ToArray())]);
        var seeker = new GameObject("walker").AddComponent<Seeker>();
        seeker.pathFinder = p;
        // Runs from near one corner of the 400 by 400 graph to the other; the request is what
        // brings worker threads to life.
        seeker.StartPath(new Vector3(-199, -199, 0), new Vector3(199, 199, 0));
        Assert.True(p.AliveWorkerCount > 0);
        p.DoApplicationQuit();
        // Read straight after the call, so the quit has to end the workers before it returns.
        Assert.Equal(0, p.AliveWorkerCount);
    }

    [Fact]
    public void Camera_FollowsItsTargetClamped()
    {
        using var fx = new ScriptHostFixture();
        var target = new GameObject("target");
        target.transform.position = new Vector3(50, 5, 0);
        var cam = new GameObject("cam").AddComponent<Map2DCamera>();
        cam.target = target.transform;
        cam.followTarget = true;
        cam.isSmooth = false;
        (cam.xMin, cam.xMax, cam.yMin, cam.yMax) = (0, 20, 0, 20);
        Assert.Same(cam, Map2DCamera.Instance);
        // With smoothing off, one call is enough to arrive: x is cut from 50 to 20, while y stays
        // at 5, inside 0 to 20.
        cam.CallLateUpdate();
        Assert.Equal(new Vector3(20, 5, 0), cam.transform.position);

        EngineObject.DestroyImmediate(cam.gameObject);
        Assert.Null(Map2DCamera.Instance);
    }
}
