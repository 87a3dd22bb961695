/*
 * Checks the components that alter a model's look: hue shifting, the effect and sound lists of an
 * animation, texture scrolling, random rotation and hole painting. Each test opens a
 * ScriptHostFixture, builds its objects in code or from template text, runs frames where the
 * component works over time, and then reads the fields, the materials or the logged errors. Two
 * concerns recur: a renderer's own material must change while the shared one stays as it was, and
 * some components are set up while inactive so that they wake with their fields filled in.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Framework.Game.Tests.Scripting;
using Framework.Game.World;

namespace Framework.Game.Tests.World;

public sealed class ModelEffectsTests
{
    /// <summary>
    /// The shift that a group falls back to when its text is empty or cannot be read.
    /// </summary>
    static readonly Vector4 D = ModelHSV.DefaultShift;

    static (ModelHSV hsv, MeshRenderer r, Material shared) Model(Material? shared = null)
    {
        // The renderer gets its material before ModelHSV is added, so the component finds one to
        // work on. Passing the same material in twice gives two models that share it.
        var go = new GameObject("model");
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = shared ?? new Material(Shader.ModelHueShader);
        return (go.AddComponent<ModelHSV>(), r, r.sharedMaterial);
    }

    /// <summary>
    /// Groups are separated by semicolons and go to the r, g, b and a shifts in that order. Each
    /// row starts from (5, 5, 5, 1), which the test sets beforehand. Out-of-range numbers are
    /// clamped, as 8 becomes 6, -1 becomes 0 and a last value of 2 becomes 1, and NaN becomes 0. A
    /// bad group affects itself alone, while a wrong number of groups rejects the whole text.
    /// </summary>
    public static TheoryData<string, string, Vector4[], bool> ColorParams => new()
    {
        // case, text, the four vectors after, logs the error
        { "empty resets", "", [D, D, D, D], false },
        { "four groups, clamped", "8,1,1,2;1,2,3,0.5;-1,7,0,0;0,0,0,0", [new(6, 1, 1, 1), new(1, 2, 3, 0.5f), new(0, 6, 0, 0), Vector4.Zero], false },
        { "a group that is not four numbers falls back", "1,1,1,1;2,2;3,3,3,0;NaN,1,1,1", [Vector4.One, D, new(3, 3, 3, 0), new(0, 1, 1, 1)], false },
        { "three groups change nothing", "1,1,1,1;2,2,2,1;3,3,3,1", [new(5, 5, 5, 1), new(5, 5, 5, 1), new(5, 5, 5, 1), new(5, 5, 5, 1)], true },
    };

    [Theory]
    [MemberData(nameof(ColorParams))]
    public void Colour_params_set_the_four_hue_shifts_on_the_renderers_own_material(string why, string text, Vector4[] after, bool error)
    {
        using var fx = new ScriptHostFixture();
        var shared = new Material(Shader.ModelHueShader);
        var (hsv, r, _) = Model(shared);
        var (other, otherRenderer, _) = Model(shared);
        var five = new Vector4(5, 5, 5, 1);
        // A known start that differs from the default shows whether the text was applied, reset
        // the shifts or left them alone.
        hsv.SetupHueShift(five, five, five, five);
        hsv.SetupColorParams(text);
        Assert.Equal(after, new[] { hsv._RHueShift, hsv._GHueShift, hsv._BHueShift, hsv._AHueShift });
        // The fields and the material have to agree, since the shader sees only the material's
        // vectors.
        Assert.Equal(after, new[] { "_rColor", "_gColor", "_bColor", "_aColor" }.Select(r.material.GetVector));
        Assert.Equal(error, fx.Errors.Contains("colorParams is error"));
        // Models that share a material are recoloured one by one.
        Assert.NotSame(r.material, otherRenderer.material);
        // The second model keeps the default on its own copy, and the shared material was never
        // written, so its vector still reads zero.
        Assert.Equal(D, otherRenderer.material.GetVector("_rColor"));
        Assert.Equal(Vector4.Zero, shared.GetVector("_rColor"));
        Assert.True(why.Length > 0 && other != null);
    }

    [Fact]
    public void Refresh_applies_zeros_for_a_frame_debug_mode_swaps_the_shader_and_the_copy_goes_with_the_component()
    {
        using var fx = new ScriptHostFixture();
        var (hsv, r, _) = Model();
        hsv.SetupHueShift(new(1, 2, 3, 0.5f), D, D, D);
        // The zeros reach the material at once while the field values are kept, and the next frame
        // writes them back.
        hsv.RefreshModelHueMatrix();
        Assert.Equal(Vector4.Zero, r.material.GetVector("_rColor"));
        fx.Frames(1);
        Assert.Equal(new Vector4(1, 2, 3, 0.5f), r.material.GetVector("_rColor"));

        hsv.ChangeDebugMode(true);
        Assert.Equal(Shader.HueDebugShader, r.material.shaderName);
        hsv.ChangeDebugMode(false);
        Assert.Equal(Shader.ModelHueShader, r.material.shaderName);

        var copy = r.material;
        // Destruction takes effect as the frame runs. The copy is then tested through the engine
        // object's conversion to bool, which is false for a destroyed object.
        EngineObject.Destroy(hsv);
        fx.Frames(1);
        Assert.False(copy);

        // At hue 0 with full saturation and value the matrix leaves a colour as it is (each row sums to 1).
        var m = ModelHSV.GenerateHSVMatrix(0, 1, 1);
        // A row sum of 1 means that white and greys come out unchanged. The third row is held to
        // two decimals, so its sum may be further from 1 than the others.
        Assert.Equal(1f, m.M11 + m.M12 + m.M13, 3);
        Assert.Equal(1f, m.M21 + m.M22 + m.M23, 3);
        Assert.Equal(1f, m.M31 + m.M32 + m.M33, 2);
        Assert.Equal((1.0f, 0f), (m.M11, m.M44));
    }

    /// <summary>
    /// Shrinking 3 to 1 drops the tail, growing 1 to 3 adds two empty records, and a negative
    /// length such as -2 counts as 0.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 1)]
    [InlineData(1, 3, 3)]
    [InlineData(3, -2, 0)]
    public void Resizing_keeps_the_first_entries_and_fills_with_empty_records(int from, int to, int length)
    {
        using var fx = new ScriptHostFixture();
        var anim = new GameObject("anim").AddComponent<AnimEffect>();
        anim.EffectLength = from;
        anim.effectArray![0] = new AnimEffectInfo(null, "Effect/hit.prefab", 0);
        anim.EffectLength = to;
        Assert.Equal(length, anim.EffectLength);
        Assert.Equal(length, anim.effectArray!.Length);
        if (length > 0) Assert.Equal("Effect/hit.prefab", anim.effectArray[0].path);
        Assert.All(anim.effectArray.Skip(1), e => Assert.Equal((null, "", 0), (e.gameObject, e.path, e.offset)));
        // A length below zero gives an empty array here as well, not null and not an exception.
        anim.SoundLength = -1;
        Assert.Empty(anim.soundArray!);
    }

    [Fact]
    public void The_stored_lists_round_trip_and_broken_ones_are_logged_and_leave_the_arrays()
    {
        using var fx = new ScriptHostFixture();
        var anim = new GameObject("Attack01").AddComponent<AnimEffect>();
        var point = new GameObject("point");
        anim.EffectLength = 2;
        anim.effectArray![0] = new AnimEffectInfo(point, "Effect/a.prefab", 0);
        anim.effectArray[1] = new AnimEffectInfo(null, "Effect/b.prefab", 0);
        anim.SoundLength = 1;
        anim.soundArray![0] = new AnimEffectInfo(null, "Audio/hit.ogg", 3);
        // Each array is split into two parallel lists: objects and paths for effects, paths and
        // offsets for sounds. A missing object is kept as null, so the positions still match when
        // the arrays are rebuilt.
        anim.OnBeforeSerialize();
        Assert.Equal([point, null], anim.effectSerial1!);
        Assert.Equal(["Effect/a.prefab", "Effect/b.prefab"], anim.effectSerial2!);
        Assert.Equal(["Audio/hit.ogg"], anim.soundSerial1!);
        Assert.Equal([3], anim.soundSerial2!);
        anim.effectArray = null;
        anim.soundArray = null;
        anim.OnAfterDeserialize();
        Assert.Equal(["Effect/a.prefab", "Effect/b.prefab"], anim.effectArray!.Select(e => e.path));
        Assert.Same(point, anim.effectArray![0].gameObject);
        Assert.Equal(("Audio/hit.ogg", 3), (anim.soundArray![0].path, anim.soundArray[0].offset));

        // Two effects stored with one object: the first message, and neither list is rebuilt.
        var kept = anim.effectArray;
        // The effect length is still 2, so one stored object does not fit it. The sound lists are
        // valid by themselves, yet they are not read either: the path below is still the old one.
        anim.effectSerial1 = [point];
        anim.soundSerial1 = ["Audio/other.ogg"];
        anim.OnAfterDeserialize();
        Assert.Equal(["动作绑定配置错误啦（特效绑定点挂点问题）Attack01"], fx.Errors);
        Assert.Same(kept, anim.effectArray);
        Assert.Equal("Audio/hit.ogg", anim.soundArray![0].path);

        // The template format reads the stored lists back at load.
        ComponentTypes.Register(typeof(AnimEffect).Assembly);
        var template = TemplateSource.Build("""
            {"name":"Skill","components":[{"type":"AnimEffect","fields":{"animName":"skill","soundLen":2,
             "soundSerial1":["Audio/a.ogg","Audio/b.ogg"],"soundSerial2":[1,2]}}]}
            """);
        var loaded = template.GetComponent<AnimEffect>()!;
        Assert.Equal([("Audio/a.ogg", 1), ("Audio/b.ogg", 2)], loaded.soundArray!.Select(s => (s.path, s.offset)));
    }

    [Fact]
    public void A_template_with_two_effect_objects_loads_them_and_every_copy_binds_its_own()
    {
        using var fx = new ScriptHostFixture();
        // The template names its component by type name, so the assembly must be registered before
        // Build can find AnimEffect.
        ComponentTypes.Register(typeof(AnimEffect).Assembly);
        // An empty path refers to the template's root and "Body/Hand" to a child below it. The
        // children come after the components in the text, so a reference may name an object that
        // is declared later.
        const string Source = """
            {"name":"Skill","components":[{"type":"AnimEffect","fields":{"animName":"skill","effectLen":2,
               "effectSerial1":[{"path":"Body/Hand"},{"path":""}],"effectSerial2":["Effect/hand.prefab","Effect/ground.prefab"],
               "soundLen":1,"soundSerial1":["Audio/swing.ogg"],"soundSerial2":[4]}}],
             "children":[{"name":"Body","children":[{"name":"Hand"}]}]}
            """;
        TemplateSource.Validate(Source);
        var template = TemplateSource.Build(Source);
        var loaded = template.GetComponent<AnimEffect>()!;
        Assert.Equal([(template.transform.Find("Body/Hand")!.gameObject, "Effect/hand.prefab"), (template, "Effect/ground.prefab")],
            loaded.effectArray!.Select(e => (e.gameObject!, e.path)));
        Assert.Equal(("Audio/swing.ogg", 4), (loaded.soundArray![0].path, loaded.soundArray[0].offset));

        // A copy is stored and loaded again: its entries name its own objects, and what a script changed goes along.
        loaded.effectArray![1].path = "Effect/changed.prefab";
        foreach (var copy in new[] { EngineObject.Instantiate(template), EngineObject.Instantiate(template) })
        {
            var anim = copy.GetComponent<AnimEffect>()!;
            Assert.Equal([(copy.transform.Find("Body/Hand")!.gameObject, "Effect/hand.prefab"), (copy, "Effect/changed.prefab")],
                anim.effectArray!.Select(e => (e.gameObject!, e.path)));
            // With a shared array, a change to one copy's entries would show up in the template
            // and in the other copies.
            Assert.NotSame(loaded.effectArray, anim.effectArray);
        }
        Assert.Empty(fx.Errors);

        // A list element that is no path reference, or names nothing, is refused with its reason.
        foreach (var (bad, reason) in new[]
                 {
                     ("\"effectSerial1\":[\"Body/Hand\"]", "must be a path reference"),
                     ("\"effectSerial1\":[{\"path\":\"Body/Foot\"}]", "no object at the path \"Body/Foot\""),
                 })
        {
            // Build itself must throw. This template has a Body without children, so the second
            // case fails on the lookup and the first on the element's form.
            var e = Assert.Throws<InvalidDataException>(() => TemplateSource.Build(
                "{\"name\":\"Skill\",\"components\":[{\"type\":\"AnimEffect\",\"fields\":{" + bad + "}}],\"children\":[{\"name\":\"Body\"}]}"));
            Assert.Contains(reason, e.Message);
        }
    }

    [Fact]
    public void The_scroller_moves_its_slots_main_texture_and_random_rotate_turns_only_when_open()
    {
        using var fx = new ScriptHostFixture();
        var go = new GameObject("water");
        var r = go.AddComponent<MeshRenderer>();
        var first = new Material();
        var second = new Material();
        r.sharedMaterials = [first, second];
        var scroller = go.AddComponent<SM_UVScroller>();
        // Slot 1 is chosen so that slot 0 can show that the other materials are left alone.
        scroller.targetMaterialSlot = 1;
        scroller.speedX = 1;
        scroller.speedY = -2;
        fx.Frames(5, 0.5); // it starts in the first frame, then scrolls every frame
        var offset = r.materials[1].GetTextureOffset(Material.MainTexProperty);
        // With speedX at 1 the offset on x equals the time gone by, and speedY at -2 makes y minus
        // twice that. Five frames of half a second are enough to pass 1, where a wrapping offset
        // would start again.
        Assert.Equal(scroller.timeWentX, offset.X);
        Assert.Equal(-2 * scroller.timeWentX, offset.Y, 4);
        Assert.True(offset.X > 1f); // no wrap
        // The scroll goes to the renderer's own copy of the material, so the shared one stays at
        // zero.
        Assert.Equal(Vector2.Zero, second.GetTextureOffset(Material.MainTexProperty));
        Assert.Equal(Vector2.Zero, r.materials[0].GetTextureOffset(Material.MainTexProperty));

        // A fixed seed makes the drawn angle the same on each run.
        RandomNumbers.InitState(7);
        var spun = new GameObject("spun");
        // The object is inactive while the component is added, so the rotation is drawn on
        // activation, after the range has been set.
        spun.SetActive(false);
        var rr = spun.AddComponent<RandomRotate>();
        (rr.minY, rr.maxY) = (30, 30.5f);
        spun.SetActive(true);
        // The bounds are 0.01 wider than the range, because the angle is read back from a rotation
        // and may be rounded.
        Assert.InRange(spun.transform.localEulerAngles.Y, 29.99f, 30.51f);
        var closed = new GameObject("closed");
        closed.SetActive(false);
        var shut = closed.AddComponent<RandomRotate>();
        shut.open = false;
        (shut.minZ, shut.maxZ) = (10, 20);
        closed.SetActive(true);
        Assert.Equal(Quaternion.Identity, closed.transform.localRotation);
        // Equal bounds are allowed and give that very value.
        Assert.Equal(5f, RandomNumbers.Range(5f, 5f));
    }

    [Fact]
    public void The_held_pointer_paints_the_cell_it_hits_on_a_mesh_and_nothing_on_a_box()
    {
        using var fx = new ScriptHostFixture();
        Screen.SetResolution(400, 400, false);
        var camGo = new GameObject("uicam");
        camGo.AddComponent<UICamera>();
        var cam = camGo.AddComponent<Camera>();
        // An orthographic size of 1 shows y from -1 to 1, so on a screen of 400 by 400 pixels one
        // unit is 200 pixels.
        cam.orthographicSize = 1;
        camGo.transform.position = new Vector3(0, 0, -10);

        // A square from (-1, -1) to (1, 1) facing the camera, texture coordinates 0 to 1 across it.
        var board = new GameObject("board");
        var mesh = new Mesh();
        // Corners and texture coordinates are listed in the same order, bottom left first and then
        // clockwise. A hit at (x, y) therefore has the coordinate ((x + 1) / 2, (y + 1) / 2).
        mesh.verticesArray = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)];
        mesh.uvArray = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        mesh.trianglesArray = [0, 1, 2, 0, 2, 3];
        board.AddComponent<MeshCollider>().sharedMesh = mesh;
        board.AddComponent<MeshRenderer>().sharedMaterial = new Material();
        var paint = board.AddComponent<HolePaint>();
        // The guide texture is read only after a frame has run, which gives the component the
        // chance to create it.
        fx.Frames(1);
        var guide = paint.mTexture!;
        Assert.Same(guide, board.GetComponent<MeshRenderer>()!.material.GetTexture(HolePaint.SliceGuideProperty));
        Assert.Equal((5, 6), (guide.width, guide.height));
        Assert.Equal(Color.white, guide.GetPixel(4, 5));

        // (0.99, 0.99) is near the top right corner: screen pixel (398, 2).
        fx.Input.PressPointer(new Vector2(398, 2));
        // Screen y is counted from the top: (0.99 + 1) * 200 = 398 and (1 - 0.99) * 200 = 2. The
        // texture coordinate there is 0.995 on both axes, and 0.995 * 5 and 0.995 * 6 cut down to
        // cell (4, 5).
        fx.Frames(1);
        Assert.Equal(Color.black, guide.GetPixel(4, 5));
        Assert.Equal(Color.white, guide.GetPixel(0, 0));

        // A coordinate of exactly 1 falls into the last cell; a box collider paints nothing.
        paint.Paint(new Engine.Physics.RaycastHit { collider = board.GetComponent<MeshCollider>()!, textureCoord = new Vector2(1, 0) });
        Assert.Equal(Color.black, guide.GetPixel(4, 0));
        // The hit names cell (0, 0), which is still white, so any painting through the box would
        // be seen.
        var box = new GameObject("box").AddComponent<Engine.Physics.WorldBoxCollider>();
        box.gameObject.AddComponent<MeshRenderer>().sharedMaterial = new Material();
        paint.Paint(new Engine.Physics.RaycastHit { collider = box, textureCoord = new Vector2(0, 0) });
        Assert.Equal(Color.white, guide.GetPixel(0, 0));
    }
}
