/*
 * Checks what a mesh accepts, keeps and clears, what a material answers about its shader, and the
 * order in which a camera draws meshes. The drawing test puts objects into the scene, calls the
 * inherited Frame, which advances the clock and runs the engine loop once, and then reads the
 * commands in renderer.LastFrame. A change to the scene therefore shows only after another Frame.
 * The other tests run no frame and read the meshes, filters and materials directly.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Meshes of mesh filters drawn by the world camera, in the order of their materials' render queues.</summary>
public sealed class MeshTests : WorldCameraTest
{
    /// <summary>
    /// The corners run bottom left, top left, top right, bottom right, and v is 0 at the top, so
    /// the picture stands upright. The vertices must be set before the triangles, because
    /// SetTriangles checks each index against them. The two triangles share the diagonal from
    /// corner 0 to corner 2.
    /// </summary>
    static Mesh Quad(float size)
    {
        var m = new Mesh();
        m.SetVertices(new Vector3[] { new(0, 0, 0), new(0, size, 0), new(size, size, 0), new(size, 0, 0) });
        m.SetUVs(new Vector2[] { new(0, 1), new(0, 0), new(1, 0), new(1, 1) });
        m.SetColors(new[] { Color.white, Color.white, Color.white, new Color(1, 1, 1, 0.5f) });
        m.SetTriangles(new[] { 0, 1, 2, 2, 3, 0 });
        m.RecalculateBounds();
        return m;
    }

    [Fact]
    public void The_second_texture_coordinates_are_kept_apart_from_the_first_and_only_sets_0_and_1_exist()
    {
        var m = Quad(1);
        // Two coordinates for four vertices are accepted, and read back as just those two.
        m.SetUVs(1, new Vector2[] { new(0.5f, 0.5f), new(0.5f, 0.75f) });
        Assert.Equal([new Vector2(0, 1), new(0, 0), new(1, 0), new(1, 1)], m.uvArray);
        Assert.Equal([new Vector2(0.5f, 0.5f), new(0.5f, 0.75f)], m.uv2Array);
        // The array has the right length for the quad, so only the set number 2 can be what is
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetUVs(2, new Vector2[4]));
        m.Clear();
        Assert.Empty(m.uv2Array);
        var r = new GameObject("lit").AddComponent<MeshRenderer>();
        // A renderer starts with index -1, no lightmap, and with a scale of 1 and an offset of 0,
        // which leave the coordinates unchanged.
        Assert.Equal((-1, new Vector4(1, 1, 0, 0)), (r.lightmapIndex, r.lightmapScaleOffset));
    }

    static MeshRenderer MeshObject(string name, Vector3 at, int queue, float scale = 1)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.localScale = new Vector3(scale, scale, scale);
        go.AddComponent<MeshFilter>().sharedMesh = Quad(1);
        var r = go.AddComponent<MeshRenderer>();
        // The texture's name differs from the object's, so that a recorded command shows which of
        // the two it carries.
        r.sharedMaterial = new Material("Unlit/Text") { mainTexture = new Texture2D(4, 4) { name = name + "Tex" }, renderQueue = queue };
        return r;
    }

    [Fact]
    public void The_camera_draws_by_render_queue_then_farthest_first_and_records_meshes_with_their_queue()
    {
        var sprite = new GameObject("sprite");
        sprite.transform.position = new Vector3(0, 0, 1);
        sprite.AddComponent<SpriteRenderer>().sprite = new Texture2D(50, 50) { name = "spriteTex" };
        // From the camera at z -10, "hud" is 15 away and "far" 19. It is created first, so
        // creation order alone would give the wrong result.
        var hud = MeshObject("hud", new Vector3(1, 1, 5), 2450, scale: 0.5f);
        MeshObject("effect", new Vector3(0, 0, 0), 3000);
        MeshObject("far", new Vector3(0, 0, 9), 2450);
        Frame();
        var drawn = renderer.LastFrame.Select(c => c.Kind == DrawKind.Mesh ? c.Text : c.Texture).ToList();
        // The sprite's default queue (2000) first; in 2450 the farther mesh first; 3000 last, although nearest.
        Assert.Equal(["spriteTex", "far", "hud", "effect"], drawn);
        // The rectangle's y is its top edge, counted downwards: the quad's top is at world y 1.5,
        // so 300 - 150 = 150.
        var h = renderer.LastFrame.Single(c => c.Text == "hud");
        Assert.Equal((DrawKind.Mesh, 2450, 4, "hudTex"), (h.Kind, h.Queue, h.Vertices, h.Texture));
        // A unit quad from (1, 1), scaled by half: its bottom left 100 pixels right of the centre and 100 above it.
        Assert.Equal(new Rect(580, 150, 50, 50), h.Rect);

        hud.enabled = false;
        Frame();
        Assert.DoesNotContain(renderer.LastFrame, c => c.Text == "hud");
    }

    [Fact]
    public void A_mesh_checks_its_triangles_and_keeps_its_bounds()
    {
        var m = new Mesh();
        m.SetVertices(new Vector3[] { new(-1, 2, 0), new(3, -4, 1), new(0, 0, 0) });
        // With three vertices the valid indices are 0 to 2, so 3 is the first one out of range;
        // the next call fails because its length is no multiple of three.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles(new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1 }));
        m.SetTriangles(new[] { 0, 1, 2 });
        m.RecalculateBounds();
        // x runs from -1 to 3, y from -4 to 2 and z from 0 to 1: the centre is the middle of each
        // range and the size its full length.
        Assert.Equal(new Bounds(new Vector3(1, -1, 0.5f), new Vector3(4, 6, 1)), m.bounds);
        // This vertex is a corner of the box, so points on the border count as inside.
        Assert.True(m.bounds.Contains(new Vector3(3, -4, 1)));
        m.Clear();
        Assert.Equal((0, 0), (m.vertexCount, m.Triangles.Length));
        // The filter makes a mesh of its own when it has none.
        var f = new GameObject("f").AddComponent<MeshFilter>();
        Assert.Null(f.sharedMesh);
        // The arguments are evaluated from left to right: reading mesh creates the mesh, and only
        // then does sharedMesh return it.
        Assert.Same(f.mesh, f.sharedMesh);
    }

    [Theory]
    [InlineData("Unlit/Text", false, false)]
    [InlineData("Unlit/Text Packed", true, false)]
    [InlineData("Unlit/Premultiplied Colored", false, true)]
    public void Materials_answer_the_packed_font_and_premultiplied_alpha_tests(string shader, bool packed, bool premultiplied)
    {
        var m = new Material(shader) { renderQueue = 3100 };
        Assert.Equal((packed, premultiplied), (m.usesPackedFontShader, m.usesPremultipliedAlphaShader));
        // The copy takes over both the shader and the changed queue, and its shader can then be
        // replaced.
        var copy = new Material(m);
        Assert.Equal((shader, 3100), (copy.shaderName, copy.renderQueue));
        copy.shader = Shader.Find("Unlit/Text");
        Assert.Equal("Unlit/Text", copy.shaderName);
        Assert.Null(Shader.Find("No/Such Shader"));
    }
}
