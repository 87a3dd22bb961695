/*
 * Runs ray queries against box colliders and checks the rays a camera makes from screen pixels.
 * The constructor builds a headless loop before each test and Dispose tears it down, so colliders
 * made by one test are not left for the next. Tests place boxes through Box, mostly cast the
 * shared Forward ray through the static Physics calls, and compare hits with positions worked out
 * by hand. The camera tests need no colliders, as they check only the ray's origin and direction.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    readonly EngineLoop loop;

    public PhysicsTests()
    {
        loop = new EngineLoop(new HeadlessRenderer(), new ScriptedInput(), new ManualClock());
    }

    public void Dispose()
    {
        loop.Dispose();
    }

    /// <summary>
    /// The position is set after parenting and is local, so a box under a parent sits at an offset
    /// from it: "finger" at (3, 0, 0) below "arm" at z 5 ends up at (3, 0, 5).
    /// </summary>
    static WorldBoxCollider Box(string name, Vector3 at, Vector3 size, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var box = go.AddComponent<WorldBoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>
    /// The start at z -10 makes a hit's distance its z plus 10.
    /// </summary>
    static readonly Ray Forward = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    [Fact]
    public void A_ray_answers_its_nearest_hit_and_all_hits_in_the_worlds_order()
    {
        Box("far", new Vector3(0, 0, 10), Vector3.One);
        Box("near", new Vector3(0, 0, 5), new Vector3(4, 4, 2));
        // A box with no depth can still be hit. It spans x -1 to 2 and y -2 to 1, so the ray at x
        // 0, y 0 crosses it at z 100.
        Box("flat", new Vector3(0.5f, -0.5f, 100), new Vector3(3, 3, 0));
        Box("beside", new Vector3(5, 0, 5), Vector3.One);

        Assert.True(Engine.Physics.Physics.Raycast(Forward, out var hit));
        // The box is 2 deep around z 5, so its front face is at z 4, 14 from the start, and the
        // normal points back at the ray.
        Assert.Equal(("near", new Vector3(0, 0, 4), 14f, new Vector3(0, 0, -1)), (hit.collider.name, hit.point, hit.distance, hit.normal));
        // RaycastAll does not sort by distance: "far" comes first because it was created first. A
        // caller that needs the nearest hit must use Raycast or sort.
        Assert.Equal([("far", 9.5f), ("near", 4f), ("flat", 100f)],
            Engine.Physics.Physics.RaycastAll(Forward).Select(h => (h.collider.name, h.point.Z)));
        // The hits lie 19.5, 14 and 110 away, so a limit of 14.5 keeps only "near".
        Assert.Equal(["near"], Engine.Physics.Physics.RaycastAll(Forward, 14.5f).Select(h => h.collider.name));
        Assert.False(Engine.Physics.Physics.Raycast(new Ray(new Vector3(0, 0, 200), Vector3.UnitZ), out _)); // all behind
    }

    [Fact]
    public void Masks_switched_off_and_inactive_colliders_and_rays_from_inside_miss()
    {
        var box = Box("box", new Vector3(0, 0, 5), Vector3.One);
        box.gameObject.layer = 3;
        Assert.False(Engine.Physics.Physics.Raycast(Forward, out _, float.PositiveInfinity, ~(1 << 3)));
        Assert.True(Engine.Physics.Physics.Raycast(Forward, out _, float.PositiveInfinity, 1 << 3));
        // This ray starts at the box's centre, and a box does not report a hit from within.
        Assert.False(Engine.Physics.Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), out _));
        box.enabled = false;
        Assert.Empty(Engine.Physics.Physics.RaycastAll(Forward));
        // Each switch is turned back on before the next is tried, so that each miss has a single
        // cause.
        box.enabled = true;
        box.gameObject.SetActive(false);
        Assert.Empty(Engine.Physics.Physics.RaycastAll(Forward));
        box.gameObject.SetActive(true);
        EngineObject.DestroyImmediate(box.gameObject);
        Assert.Empty(loop.Physics.RaycastAll(Forward));
    }

    [Fact]
    public void A_collider_answers_for_the_nearest_rigid_body_on_it_or_above_it()
    {
        var body = new GameObject("body");
        body.AddComponent<Rigidbody>();
        var arm = Box("arm", new Vector3(0, 0, 5), Vector3.One, body.transform);
        var hand = new GameObject("hand");
        hand.transform.SetParent(arm.transform, false);
        hand.AddComponent<Rigidbody>();
        var finger = Box("finger", new Vector3(3, 0, 0), Vector3.One, hand.transform);
        var loose = Box("loose", new Vector3(-3, 0, 5), Vector3.One);

        Assert.Same(body.GetComponent<Rigidbody>(), arm.attachedRigidbody);
        // The search goes upwards and stops at the first body, so "finger" gets the one on "hand"
        // although "body" is also above it.
        Assert.Same(hand.GetComponent<Rigidbody>(), finger.attachedRigidbody);
        Assert.Null(loose.attachedRigidbody);
        Assert.True(Engine.Physics.Physics.Raycast(Forward, out var hit));
        // The hit's transform is that of the rigid body when there is one, not of the collider
        // struck. Without a body it falls back to the collider's own, as "loose" shows below.
        Assert.Same(body.transform, hit.transform);
        Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(-3, 0, 0), Vector3.UnitZ), out hit));
        Assert.Same(loose.transform, hit.transform);
    }

    [Fact]
    public void A_camera_ray_starts_on_the_near_plane_under_the_pixel()
    {
        var go = new GameObject("cam");
        go.transform.position = new Vector3(5, 5, -10);
        var cam = go.AddComponent<Camera>();
        var centre = new Vector3(Screen.width / 2f, Screen.height / 2f, 0);
        var ray = cam.ScreenPointToRay(centre);
        // The near plane lies 0.3 in front of the camera, hence z -9.7 from a camera at -10.
        Assert.Equal((new Vector3(5, 5, -9.7f), Vector3.UnitZ), (ray.origin, ray.direction));
        var corner = cam.ScreenPointToRay(Vector3.Zero).origin;
        Assert.Equal(cam.ScreenToWorldPoint(Vector2.Zero) with { Z = -9.7f }, corner);
    }

    [Fact]
    public void A_perspective_cameras_ray_runs_from_it_through_the_pixel_onto_what_the_pixel_shows()
    {
        var go = new GameObject("cam");
        go.transform.position = new Vector3(1, 8, -10);
        go.transform.eulerAngles = new Vector3(35, 20, 0);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = 50;
        var ground = new Vector3(3, 0.5f, 2);
        var pixel = cam.WorldToScreenPoint(ground);
        var ray = cam.ScreenPointToRay(new Vector3(pixel.X, pixel.Y, 0));
        Assert.Equal(cam.nearClipPlane, cam.WorldToViewportPoint(ray.origin).Z, 3);
        // The projection gives the point of the ray closest to the ground point, provided the
        // direction has unit length. The distance between the two is then how far the ray misses.
        var along = Vector3.Dot(ground - ray.origin, ray.direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), ground) < 1e-3f, $"the ray passes {Vector3.Distance(ray.GetPoint(along), ground)} from the point");
        // The screen's centre looks straight along the camera.
        var centre = cam.ScreenPointToRay(new Vector3(Screen.width / 2f, Screen.height / 2f, 0));
        Assert.True(Vector3.Distance(go.transform.forward, centre.direction) < 1e-4f);
    }
}
