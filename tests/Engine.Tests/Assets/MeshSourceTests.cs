/*
 * Covers the binary mesh format, material sources, and the way a template in an archive finds both
 * by name. Quad supplies one small mesh that is encoded, then either decoded again, damaged first,
 * or packed into an archive file. Refusals are checked by the text of their InvalidDataException.
 * The constructor creates the engine loop and a temporary folder for each test, and Dispose
 * removes them afterwards.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public sealed class MeshSourceTests : IDisposable
{
    readonly ManualClock clock = new();
    readonly EngineLoop loop;
    /// <summary>
    /// The system adds a unique ending to the prefix, so tests running at once do not share a
    /// folder.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("mesh-").FullName;

    public MeshSourceTests() => loop = new EngineLoop(new HeadlessRenderer(), new ScriptedInput(), clock);

    /// <summary>
    /// The loop goes first: ending it closes archives a failed test left open, before their files
    /// are deleted.
    /// </summary>
    public void Dispose()
    {
        loop.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Four vertices and two triangles with heights 0, 0.5, 0.25 and 0, so the bounds are not flat.
    /// Without uv2 the second UV set is left out, which the round trip uses to check an absent set.
    /// </summary>
    static Mesh Quad(bool uv2 = true)
    {
        var m = new Mesh();
        m.verticesArray = [new(0, 0, 0), new(1, 0.5f, 0), new(1, 0.25f, 1), new(0, 0, 1)];
        m.SetUVs(0, [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        if (uv2) m.SetUVs(1, [new(0.1f, 0.1f), new(0.2f, 0.1f), new(0.2f, 0.2f), new(0.1f, 0.2f)]);
        m.colorsArray = [Color.white, Color.FromBytes(255, 0, 0), Color.FromBytes(0, 255, 0, 128), Color.black];
        m.trianglesArray = [0, 2, 1, 0, 3, 2];
        return m;
    }

    [Fact]
    public void A_stored_mesh_reads_back_with_every_set_and_its_bounds()
    {
        var source = Quad();
        var back = MeshSource.Decode(MeshSource.Encode(source), "ground");
        Assert.Equal("ground", back.name);
        Assert.Equal(source.verticesArray, back.verticesArray);
        Assert.Equal(source.uvArray, back.uvArray);
        Assert.Equal(source.uv2Array, back.uv2Array);
        // Compared as bytes per channel, so a float difference too small to change the byte does
        // not count.
        Assert.Equal(source.colorsArray.Select(c => (Color32)c), back.colorsArray.Select(c => (Color32)c));
        Assert.Equal(source.trianglesArray, back.trianglesArray);
        // The corners span 0 to 1 in x and z and 0 to 0.5 in y, which puts the centre at (0.5,
        // 0.25, 0.5). Nothing sets bounds on the source, so the decoded mesh has to derive them
        // from its vertices.
        Assert.Equal(new Vector3(0.5f, 0.25f, 0.5f), back.bounds.center);
        // A set the mesh does not have stays absent.
        Assert.Empty(MeshSource.Decode(MeshSource.Encode(Quad(uv2: false))).uv2Array);
    }

    /// <summary>
    /// Pairs a part of the expected message with a function that spoils valid bytes. The offsets
    /// follow the stored layout: signature at 0, version at 4, flags at 5, vertex count at 8, index
    /// count at 12, vertex data from 16 and the indices last. Five indices are no multiple of
    /// three, and index 4 is one past the last of four vertices. The final row cuts the data to 10
    /// bytes, inside the header.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged() => new()
    {
        { "not a stored mesh", b => "QMSX"u8.ToArray().Concat(b[4..]).ToArray() },
        { "version", b => { b[4] = 2; return b; } },
        { "unknown flags", b => { b[5] |= 8; return b; } },
        { "vertices, at most", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), MeshSource.MaxVertices + 1); return b; } },
        { "no count of triangles", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), 5); return b; } },
        { "bytes, its counts need", b => b[..^1] },
        { "outside its 4 vertices", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(b.Length - 4), 4); return b; } },
        { "not a finite number", b => { BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(16), float.NaN); return b; } },
        { "not a stored mesh", b => b[..10] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_bytes_are_refused_with_the_reason(string reason, Func<byte[], byte[]> damage)
    {
        // The quad is encoded anew for each row, because several of the functions change the array
        // in place.
        var e = Assert.Throws<InvalidDataException>(() => MeshSource.Decode(damage(MeshSource.Encode(Quad())), "m"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_template_in_an_archive_takes_its_mesh_and_material_by_name()
    {
        var png = ImageCodec.EncodePng(1, 1, [10, 20, 30, 255]);
        const string template = """
            {"name":"Rock","components":[{"type":"MeshFilter","fields":{"sharedMesh":"rock"}},
              {"type":"MeshRenderer","fields":{"sharedMaterial":"stone"}},{"type":"MeshCollider","fields":{"sharedMesh":"rock"}}]}
            """;
        const string material = """{"shader":"Unlit/Texture","color":"#80FF00FF","renderQueue":2100,"textures":{"_MainTex":"stone"},"colors":{"_Alpha":"#FFFFFF80"},"filter":"Bilinear"}""";
        var path = Path.Combine(dir, "rock");
        // Two entries are called "stone", one a material and one a texture, so a lookup has to go
        // by kind as well as by name.
        File.WriteAllBytes(path, new AssetArchiveWriter("model/rock").Add("Rock", AssetKind.Template, Encoding.UTF8.GetBytes(template))
            .Add("rock", AssetKind.Mesh, MeshSource.Encode(Quad())).Add("stone", AssetKind.Material, Encoding.UTF8.GetBytes(material))
            .Add("stone", AssetKind.Texture2D, png).ToBytes());
        var archive = AssetArchive.LoadFromFile(path)!;
        var rock = archive.LoadAsset<GameObject>("Rock")!;
        var mesh = archive.LoadAsset<Mesh>("rock")!;
        // The filter, the collider and the direct load must share one instance; a second decode of
        // the same entry would fail here.
        Assert.Same(mesh, rock.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(mesh, rock.GetComponent<MeshCollider>()!.sharedMesh);
        var m = rock.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Same(archive.LoadAsset<Material>("stone"), m);
        Assert.Same(archive.LoadAsset<Texture2D>("stone"), m.mainTexture);
        // The filter is written in the material source but takes effect on the texture it names.
        Assert.Equal(FilterMode.Bilinear, m.mainTexture!.filterMode);
        // The colour text is read as red, green, blue, alpha: 80 FF 00 FF.
        Assert.Equal((Color32)Color.FromBytes(0x80, 0xFF, 0, 0xFF), (Color32)m.color);
        Assert.Equal(2100, m.renderQueue);
        Assert.Equal(128, ((Color32)m.GetColor("_Alpha")).a);
        archive.Unload(true);
    }

    [Theory]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("""{"shader":""}""", "an empty shader name")]
    [InlineData("""{"color":"red"}""", "is not a colour")]
    [InlineData("""{"textures":[1]}""", "\"textures\" must be an object")]
    [InlineData("""{"renderQueue":"x"}""", "material m")]
    [InlineData("{", "is not valid JSON")]
    [InlineData("""{"filter":"Smooth"}""", "the filter \"Smooth\" is none of Point, Bilinear, Trilinear")]
    public void A_material_source_that_is_not_one_is_refused(string json, string reason)
    {
        // No resolver is passed; these sources have to be refused without one.
        var e = Assert.Throws<InvalidDataException>(() => MaterialSource.Build(json, "m", null));
        Assert.Contains(reason, e.Message);
    }
}
