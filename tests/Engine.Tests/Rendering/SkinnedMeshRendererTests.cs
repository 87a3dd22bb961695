using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A two-bone arm: a skinned mesh bent by its bones, drawn by the world camera like a mesh.</summary>
public sealed class SkinnedMeshRendererTests : WorldCameraTest
{
    static BoneWeight To(int bone) => new() { boneIndex0 = bone, weight0 = 1 };

    // Vertices along x: the shoulder (bone 0), the elbow shared half and half, the hand (bone 1), and one without weights.
    static readonly Vector3[] Rest = [new(0, 0, 0), new(1.5f, 0, 0), new(2, 0, 0), new(2, 1, 0)];

    /// <summary>An arm object with the shoulder bone at its origin and the elbow bone 1 along x, bound where they stand.</summary>
    static (SkinnedMeshRenderer arm, Transform shoulder, Transform elbow) Arm()
    {
        var root = new GameObject("arm");
        var shoulder = new GameObject("shoulder").transform;
        shoulder.SetParent(root.transform, false);
        var elbow = new GameObject("elbow").transform;
        elbow.SetParent(shoulder, false);
        elbow.localPosition = new Vector3(1, 0, 0);
        var mesh = new Mesh { name = "armMesh" };
        mesh.SetVertices(Rest);
        mesh.SetUVs(new Vector2[] { new(0, 0), new(0.5f, 0), new(1, 0), new(1, 1) });
        mesh.SetTriangles(new[] { 0, 1, 3, 1, 2, 3 });
        mesh.SetBoneWeights(new[] { To(0), new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f }, To(1), default });
        Matrix4x4 Bind(Transform bone)
        {
            Matrix4x4.Invert(bone.localToWorldMatrix, out var inv);
            return root.transform.localToWorldMatrix * inv;
        }
        mesh.bindposes = [Bind(shoulder), Bind(elbow)];
        var arm = root.AddComponent<SkinnedMeshRenderer>();
        arm.sharedMesh = mesh;
        arm.bones = [shoulder, elbow];
        arm.rootBone = shoulder;
        arm.sharedMaterial = new Material(Material.DefaultShader) { mainTexture = new Texture2D(2, 2) { name = "skin" } };
        return (arm, shoulder, elbow);
    }

    static void AssertVertices(Vector3[] expected, ReadOnlySpan<Vector3> actual, string why)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"{why}: vertex {i} at {actual[i]}, not {expected[i]}");
    }

    [Fact]
    public void The_drawn_vertices_follow_their_bones_by_weight_and_the_arm_object_moves_the_whole()
    {
        var (arm, shoulder, elbow) = Arm();
        AssertVertices(Rest, arm.DrawnMesh!.Vertices, "bound pose");

        // The elbow bent 90° about z: the hand goes up from the elbow, the shared vertex half way between.
        elbow.localEulerAngles = new Vector3(0, 0, 90);
        AssertVertices([new(0, 0, 0), new(1.25f, 0.25f, 0), new(1, 1, 0), new(2, 1, 0)], arm.DrawnMesh!.Vertices, "elbow bent");

        // The whole arm moved up by 1 and scaled by 2: the object's own placement carries it, the drawn vertices
        // in its space stay; the shoulder moved on its own moves everything it carries.
        arm.transform.position = new Vector3(0, 1, 0);
        arm.transform.localScale = new Vector3(2, 2, 2);
        AssertVertices([new(0, 0, 0), new(1.25f, 0.25f, 0), new(1, 1, 0), new(2, 1, 0)], arm.DrawnMesh!.Vertices, "object moved");
        shoulder.localPosition = new Vector3(0, -1, 0);
        AssertVertices([new(0, -1, 0), new(1.25f, -0.75f, 0), new(1, 0, 0), new(2, 1, 0)], arm.DrawnMesh!.Vertices, "shoulder moved");

        // The shoulder turned 90° about z swings the elbow bone it carries, and the hand with it.
        shoulder.localEulerAngles = new Vector3(0, 0, 90);
        AssertVertices([new(0, -1, 0), new(-0.25f, 0.25f, 0), new(-1, 0, 0), new(2, 1, 0)], arm.DrawnMesh!.Vertices, "shoulder turned");
        shoulder.localEulerAngles = Vector3.Zero;

        // A bone that is gone leaves its weight out: the shared vertex follows the shoulder alone.
        arm.bones = [shoulder, null];
        AssertVertices([new(0, -1, 0), new(1.5f, -1, 0), new(2, 0, 0), new(2, 1, 0)], arm.DrawnMesh!.Vertices, "elbow gone");

        // Without bones the mesh is drawn as it stands.
        arm.bones = [];
        Assert.Same(arm.sharedMesh, arm.DrawnMesh);
        var baked = new Mesh();
        arm.BakeMesh(baked);
        AssertVertices(Rest, baked.Vertices, "baked without bones");
    }

    [Fact]
    public void A_still_pose_is_not_skinned_again_and_a_moving_one_allocates_nothing()
    {
        var (arm, _, elbow) = Arm();
        var drawn = arm.DrawnMesh!;
        int revision = drawn.Revision;
        Assert.Same(drawn, arm.DrawnMesh);
        Assert.Equal(revision, drawn.Revision);
        Assert.Equal(arm.sharedMesh!.Triangles.ToArray(), drawn.Triangles.ToArray());
        Assert.Equal(arm.sharedMesh!.UV.ToArray(), drawn.UV.ToArray());

        for (int i = 0; i < 3; i++) { elbow.localEulerAngles = new Vector3(0, 0, i); _ = arm.DrawnMesh; }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { elbow.localEulerAngles = new Vector3(0, 0, i); _ = arm.DrawnMesh; }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEqual(revision, drawn.Revision);
    }

    [Fact]
    public void The_world_camera_draws_the_skinned_vertices_and_leaves_out_a_switched_off_renderer()
    {
        var (arm, _, elbow) = Arm();
        elbow.localEulerAngles = new Vector3(0, 0, 90);
        Frame();
        var c = renderer.LastFrame.Single(d => d.Kind == DrawKind.Mesh);
        Assert.Equal(("arm", "skin", 4), (c.Text, c.Texture, c.Vertices));
        // x 0 to 2 and y 0 to 1 around the screen's centre (480, 300), 100 pixels a unit.
        Assert.Equal(new Rect(480, 200, 200, 100), c.Rect);

        // A perspective camera draws the skinned vertices too: the shoulder turned raises the hand to y 2, twice
        // the straight arm's height (its one vertex without weights stays at y 1).
        GameObject.Find("cam")!.GetComponent<Camera>()!.orthographic = false;
        elbow.localEulerAngles = Vector3.Zero;
        Frame();
        var straight = renderer.LastFrame.Single(d => d.Kind == DrawKind.Mesh3D && d.Text == "arm").Rect;
        arm.bones[0]!.localEulerAngles = new Vector3(0, 0, 90);
        Frame();
        var turned = renderer.LastFrame.Single(d => d.Kind == DrawKind.Mesh3D && d.Text == "arm").Rect;
        Assert.True(MathF.Abs(turned.height - 2 * straight.height) < 0.5f && MathF.Abs(turned.width - straight.width) < 0.5f, $"{turned} against {straight}");

        arm.enabled = false;
        Frame();
        Assert.DoesNotContain(renderer.LastFrame, d => d.Kind is DrawKind.Mesh or DrawKind.Mesh3D);
    }

    [Fact]
    public void A_template_names_its_bones_by_path_and_every_copy_is_bent_by_its_own()
    {
        var (source, _, _) = Arm();
        var mesh = source.sharedMesh!;
        var template = TemplateSource.Build("""
            {"name":"arm","components":[{"type":"SkinnedMeshRenderer","fields":{
               "sharedMesh":"armMesh","bones":[{"path":"shoulder"},{"path":"shoulder/elbow"},null],"rootBone":{"path":"shoulder"}}}],
             "children":[{"name":"shoulder","children":[{"name":"elbow","position":[1,0,0],"rotation":[0,0,90]}]}]}
            """, (name, type) => name == "armMesh" && type == typeof(Mesh) ? mesh : null);
        var first = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(template);
        foreach (var copy in new[] { first, second })
        {
            var r = copy.GetComponent<SkinnedMeshRenderer>()!;
            Assert.Same(mesh, r.sharedMesh);
            Assert.Same(copy.transform.Find("shoulder"), r.rootBone);
            Assert.Equal(new Transform?[] { copy.transform.Find("shoulder"), copy.transform.Find("shoulder/elbow"), null }, r.bones);
        }
        second.transform.Find("shoulder/elbow")!.localEulerAngles = Vector3.Zero;
        AssertVertices([new(0, 0, 0), new(1.25f, 0.25f, 0), new(1, 1, 0), new(2, 1, 0)], first.GetComponent<SkinnedMeshRenderer>()!.DrawnMesh!.Vertices, "first copy");
        AssertVertices(Rest, second.GetComponent<SkinnedMeshRenderer>()!.DrawnMesh!.Vertices, "second copy");
    }
}
