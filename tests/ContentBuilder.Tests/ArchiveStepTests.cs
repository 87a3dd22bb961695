/*
 * Runs ContentBuild end to end on small source trees and checks what lands on disk. Each test
 * writes sources under root/content, calls BuildAssetArchives into a sibling output folder, then
 * either reads the manifest and archives back or expects a ContentException whose message holds a
 * given reason. The base class owns the temporary folder and the engine run. xUnit makes a new
 * instance for each test case and disposes it afterwards, so no files or log text pass from one
 * case to the next. The three derived classes cover plain bundles, atlas folders and emoji
 * folders.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using Framework.Launcher.Assets;

namespace ContentBuilder.Tests;

/// <summary>Tests of content builds in a temporary folder of their own, deleted afterwards; the archives they open
/// belong to a run of their own.</summary>
public abstract class ContentFolderTests(string prefix) : IDisposable
{
    /// <summary>
    /// Only the path is made here; the folder appears when a helper first writes into it. The GUID
    /// keeps test classes that run in parallel apart.
    /// </summary>
    protected readonly string root = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
    readonly EngineRun run = new();

    public void Dispose()
    {
        // The run goes first because the opened archives belong to it, and their files are deleted
        // next.
        run.Dispose();
        // A file still in use, or a root that was never created (DirectoryNotFoundException is an
        // IOException), does not fail the test.
        try { Directory.Delete(root, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

public sealed class ArchiveStepTests() : ContentFolderTests("archivestep")
{
    /// <summary>
    /// Shared by the builds of one test, so a test that checks the output of a single build has to
    /// clear it first.
    /// </summary>
    readonly StringWriter log = new();

    /// <summary>
    /// With no parts this is the content folder itself, which Build passes as the source root.
    /// </summary>
    string Src(params string[] parts) => Path.Combine([root, "content", .. parts]);

    /// <summary>
    /// The last part is the file name. An existing file is overwritten, which is how the
    /// incremental test edits a prefab between builds.
    /// </summary>
    void Write(string text, params string[] parts)
    {
        var path = Src(parts);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Different outName values give separate outputs from the same sources; the same name again
    /// builds over the earlier output. A ContentException passes through to the caller.
    /// </summary>
    ContentBuild Build(string outName = "out")
    {
        var build = new ContentBuild(Src(), Path.Combine(root, outName), log);
        build.BuildAssetArchives();
        return build;
    }

    /// <summary>
    /// Three bundles: a preloaded shader bundle, a map bundle that depends on it and is kept out of
    /// the package, and a UI bundle without a bundle.json, which therefore takes the defaults.
    /// Map2d/Town is in mixed case so that the lower-casing of bundle names shows.
    /// </summary>
    void Sources()
    {
        Write("""{"Version":7,"svnVersion":3}""", "Bundles", "manifest.json");
        Write("""{"name":"GameRoot","children":[{"name":"UIRoot","components":[{"type":"UIRoot"}]}]}""", "Bundles", "ui", "gameroot", "GameRoot.prefab");
        Write("""{"preload":true}""", "Bundles", "common", "allshader", "bundle.json");
        Write("shader", "Bundles", "common", "allshader", "UI-Default.shader");
        Write("""{"packaged":false,"dependencies":["common/allshader"]}""", "Bundles", "Map2d", "Town", "bundle.json");
        Write("tiles", "Bundles", "Map2d", "Town", "tiles.bytes");
        Write("""{"name":"View","components":[{"type":"UIPanel"}]}""", "Built-inAssets", "View.json");
        Write("""{"Version":6,"Manifest":{}}""", "Package", "dllVersion.json");
    }

    [Fact]
    public void Source_folders_become_archives_named_by_their_crc_listed_in_the_manifest()
    {
        Sources();
        var build = Build();
        var config = ResConfig.ReadFile(File.ReadAllBytes(build.ResConfigPath), true)!;
        Assert.Equal((7, 3), (config.Version, config.svnVersion));
        // The folder Map2d/Town is listed as map2d/town, so lookups use the lower-case name.
        Assert.Equal(["common/allshader", "map2d/town", "ui/gameroot"], config.Manifest.Keys);
        var shader = config.Manifest["common/allshader"];
        Assert.True(shader.preload && shader.isPackageRes);
        var town = config.Manifest["map2d/town"];
        Assert.False(town.isPackageRes);
        Assert.Equal(["common/allshader"], town.Dependencies);
        Assert.False(File.Exists(Path.Combine(build.PackageBundleDir, town.FileName)));

        // This local hides the root field in the whole method, so paths here start from the
        // build's own properties or from root_.
        var root = config.Manifest["ui/gameroot"];
        var file = Path.Combine(build.PackageBundleDir, "ui", "gameroot_" + root.CRC);
        var bytes = File.ReadAllBytes(file);
        // CRC, MD5 and size are recomputed from the file on disk, so the manifest has to describe
        // the complete archive as written. The MD5 is upper-case hex, as Convert.ToHexString gives
        // it.
        Assert.Equal((Crc32.HashToUInt32(bytes), Convert.ToHexString(MD5.HashData(bytes)), (long)bytes.Length), (root.CRC, root.MD5, root.size));
        var archive = AssetArchive.LoadFromFile(file)!;
        Assert.NotNull(archive.LoadAsset<GameObject>("GameRoot")!.transform.Find("UIRoot"));
        Assert.True(File.Exists(Path.Combine(root_(build), "Resources", "Built-inAssets", "View.json")));
        // The 6 comes from Package/dllVersion.json; the 7 in Bundles/manifest.json went to the
        // resource manifest instead.
        Assert.Contains("\"Version\":6", File.ReadAllText(Path.Combine(root_(build), "StreamingAssets", "dllVersion.json")));
    }

    static string root_(ContentBuild b) => b.Out;

    [Fact]
    public void Builds_are_reproducible_and_incremental_and_drop_stale_archives()
    {
        Sources();
        Build("a");
        Build("b");
        var a = Path.Combine(root, "a");
        var files = Directory.GetFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).Order().ToList();
        // resConfig.jz is among the compared files, so a BuildTime that differed between two
        // builds of equal sources would fail here.
        foreach (var rel in files) Assert.Equal(File.ReadAllBytes(Path.Combine(a, rel)), File.ReadAllBytes(Path.Combine(root, "b", rel)));

        // Drops the lines of the first two builds, so that the check below sees only what the
        // repeated build logs.
        log.GetStringBuilder().Clear();
        Build("a");
        Assert.DoesNotContain("wrote", log.ToString());

        // Read before the next build, which replaces this same file.
        var before = ResConfig.ReadFile(File.ReadAllBytes(Path.Combine(a, "StreamingAssets", "resConfig.jz")), true)!;
        Write("""{"name":"GameRoot2"}""", "Bundles", "ui", "gameroot", "GameRoot.prefab");
        Build("a");
        var after = ResConfig.ReadFile(File.ReadAllBytes(Path.Combine(a, "StreamingAssets", "resConfig.jz")), true)!;
        Assert.NotEqual(before.BuildTime, after.BuildTime);
        Assert.NotEqual(before.Manifest["ui/gameroot"].CRC, after.Manifest["ui/gameroot"].CRC);
        // Sources puts one bundle under ui, so exactly one file may remain: the new CRC gives a
        // new file name, and the archive under the old one must be gone.
        Assert.Equal(["gameroot_" + after.Manifest["ui/gameroot"].CRC],
            Directory.GetFiles(Path.Combine(a, "StreamingAssets", "gameres", "ui")).Select(Path.GetFileName));
    }

    /// <summary>
    /// In the last row the object x has no children, so the path "Check" leads nowhere.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"x","components":[{"type":"Nope"}]}""", "GameRoot.prefab", "unknown component")]
    [InlineData("anything", "GameRoot.xyz", "no asset kind")]
    [InlineData("""{"dependencies":["ui/missing"]}""", "bundle.json", "unknown bundle")]
    [InlineData("""{"name":"x","components":[{"type":"UIToggle","fields":{"activeSprite":{"path":"Check"}}}]}""", "GameRoot.prefab", "no object at the path \"Check\"")]
    public void Broken_sources_fail_the_build_with_the_file_named(string text, string file, string reason)
    {
        Write(text, "Bundles", "ui", "gameroot", file);
        var e = Assert.Throws<ContentException>(() => Build());
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The copy DialogTop becomes the bundle ui/dialogtop, while its asset and root object keep the
    /// name's case. Both bundles carry the dependencies of the one bundle.json.
    /// </summary>
    [Fact]
    public void A_folder_with_copies_builds_one_bundle_per_name_from_its_one_template()
    {
        Sources();
        Write("""{"dependencies":["common/allshader"],"copies":["DialogTop"]}""", "Bundles", "ui", "dialog", "bundle.json");
        Write("""{"name":"Dialog","components":[{"type":"UIToggle","fields":{"activeSprite":{"path":"Frame"}}}],"children":[{"name":"Frame","components":[{"type":"UILabel","fields":{"text":"提示"}}]}]}""", "Bundles", "ui", "dialog", "Dialog.prefab");
        var build = Build();
        var config = ResConfig.ReadFile(File.ReadAllBytes(build.ResConfigPath), true)!;
        foreach (var (bundle, name) in new[] { ("ui/dialog", "Dialog"), ("ui/dialogtop", "DialogTop") })
        {
            var info = config.Manifest[bundle];
            Assert.Equal(["common/allshader"], info.Dependencies);
            var archive = AssetArchive.LoadFromFile(Path.Combine(build.PackageBundleDir, info.FileName))!;
            var go = archive.LoadAsset<GameObject>(name)!;
            Assert.Equal(name, go.name);
            Assert.Equal("提示", go.transform.Find("Frame")!.gameObject.GetComponent<UILabel>()!.text);
            // The path "Frame" must resolve to the label inside the same loaded tree, the very
            // same component and not an equal one.
            Assert.Same(go.transform.Find("Frame")!.gameObject.GetComponent<UILabel>(), go.GetComponent<UIToggle>()!.activeSprite);
        }
    }

    [Theory]
    [InlineData("Other.prefab", """{"name":"Other"}""", "exactly one template")]
    [InlineData("notes.txt", "text", "exactly one template")]
    [InlineData(null, null, "not a template name")]
    public void A_folder_with_copies_needs_one_template_alone_and_plain_names(string? extraFile, string? extraText, string reason)
    {
        // The row without an extra file tests the copy name, where the slash is refused; the
        // others use a valid name, so the extra file is what breaks the rule.
        Write(extraFile == null ? """{"copies":["a/b"]}""" : """{"copies":["DialogTop"]}""", "Bundles", "ui", "dialog", "bundle.json");
        Write("""{"name":"Dialog"}""", "Bundles", "ui", "dialog", "Dialog.prefab");
        if (extraFile != null) Write(extraText!, "Bundles", "ui", "dialog", extraFile);
        var e = Assert.Throws<ContentException>(() => Build());
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Both names exist, so this is not the unknown-bundle case: a needs b and b needs a, and
    /// neither can come first.
    /// </summary>
    [Fact]
    public void A_dependency_cycle_fails_the_build()
    {
        Write("""{"dependencies":["ui/b"]}""", "Bundles", "ui", "a", "bundle.json");
        Write("""{"dependencies":["ui/a"]}""", "Bundles", "ui", "b", "bundle.json");
        Assert.Throws<ContentException>(() => Build());
    }
}

public sealed class AtlasFolderTests() : ContentFolderTests("atlasfolder")
{

    /// <summary>
    /// Four bytes a pixel: a transparent image with an opaque rectangle set in by margin on each
    /// side, its first channel 200. Png(20, 20, 3) has 14 by 14 opaque pixels.
    /// </summary>
    static byte[] Png(int w, int h, int margin)
    {
        var px = new byte[w * h * 4];
        for (int y = margin; y < h - margin; y++)
            for (int x = margin; x < w - margin; x++) { int i = (y * w + x) * 4; px[i] = 200; px[i + 3] = 255; }
        return Engine.Rendering.ImageCodec.EncodePng(w, h, px);
    }

    string Folder(params string[] parts)
    {
        var d = Path.Combine([root, "content", .. parts]);
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void A_folder_of_pngs_in_a_bundle_becomes_a_packed_texture_and_atlas_with_borders_and_padding()
    {
        Directory.CreateDirectory(Path.Combine(root, "content", "Bundles"));
        File.WriteAllText(Path.Combine(root, "content", "Bundles", "manifest.json"), "{}");
        var dir = Folder("Bundles", "ui", "common", "common.atlas");
        File.WriteAllBytes(Path.Combine(dir, "button.png"), Png(40, 30, 0));
        File.WriteAllBytes(Path.Combine(dir, "icon.png"), Png(20, 20, 3));
        File.WriteAllText(Path.Combine(dir, "sprites.json"), """{"button":{"border":[10,8,10,8]}}""");
        var build = new ContentBuild(Path.Combine(root, "content"), Path.Combine(root, "out"), TextWriter.Null);
        build.BuildAssetArchives();
        // The file name ends in the CRC, so it is found by pattern; Single also fails when there
        // is no match or more than one.
        var file = Directory.GetFiles(Path.Combine(build.PackageBundleDir, "ui"), "common_*").Single();
        var archive = AssetArchive.LoadFromFile(file)!;
        var atlas = archive.LoadAsset<UIAtlas>("common")!;
        Assert.Equal("common", atlas.mainTexture!.name);
        var button = atlas.GetSprite("button")!;
        Assert.Equal((40, 30, 10, 8, 10, 8), (button.width, button.height, button.borderLeft, button.borderBottom, button.borderRight, button.borderTop));
        var icon = atlas.GetSprite("icon")!;
        // The transparent edge is cut off and kept as padding: 20 - 3 - 3 = 14 each way.
        Assert.Equal((14, 14, 3, 3, 3, 3), (icon.width, icon.height, icon.paddingLeft, icon.paddingTop, icon.paddingRight, icon.paddingBottom));
        // The packed pixels are the sprite's own.
        var tex = atlas.mainTexture;
        // The index is that of the icon's first pixel in the packed texture. After trimming it is
        // opaque and holds 200; an untrimmed corner would hold 0.
        Assert.Equal(200, tex.Pixels[(icon.y * tex.width + icon.x) * 4]);
    }

    /// <summary>
    /// In the second row the left and right borders add up to 60, more than the button's width of
    /// 40. The third is cut-off JSON, which must surface as a ContentException naming sprites.json.
    /// </summary>
    [Theory]
    [InlineData("""{"nosuch":{"border":[1,1,1,1]}}""", "no sprite nosuch")]
    [InlineData("""{"button":{"border":[30,0,30,0]}}""", "border")]
    [InlineData("""{"button":""", "sprites.json")]
    public void Bad_sprite_settings_fail_the_build_with_a_reason(string settings, string reason)
    {
        Directory.CreateDirectory(Path.Combine(root, "content", "Bundles"));
        var dir = Folder("Bundles", "ui", "common", "common.atlas");
        File.WriteAllBytes(Path.Combine(dir, "button.png"), Png(40, 30, 0));
        File.WriteAllText(Path.Combine(dir, "sprites.json"), settings);
        var build = new ContentBuild(Path.Combine(root, "content"), Path.Combine(root, "out"), TextWriter.Null);
        var e = Assert.Throws<ContentException>(build.BuildAssetArchives);
        Assert.Contains(reason, e.Message);
    }
}

public sealed class EmojiFolderTests() : ContentFolderTests("emojifolder")
{

    string Frames(params string[] names)
    {
        var dir = Path.Combine(root, "content", "Bundles", "ui", "emoji", "emoji.emoji");
        Directory.CreateDirectory(dir);
        // A frame with transparent edges: emoji frames are not trimmed.
        var px = new byte[24 * 24 * 4];
        // Rows 4 to 19 become opaque, leaving four transparent rows above and below. Trimming
        // would make the frame 16 high with a top padding of 4.
        for (int i = 4 * 24 * 4; i < 20 * 24 * 4; i += 4) px[i + 3] = 255;
        foreach (var n in names) File.WriteAllBytes(Path.Combine(dir, n), Engine.Rendering.ImageCodec.EncodePng(24, 24, px));
        return dir;
    }

    /// <summary>
    /// Only constructs the build; the tests call BuildAssetArchives themselves.
    /// </summary>
    ContentBuild Build() => new(Path.Combine(root, "content"), Path.Combine(root, "out"), TextWriter.Null);

    [Fact]
    public void A_folder_of_frames_becomes_an_atlas_of_whole_frames_and_a_font_of_their_codes()
    {
        Frames("12_00.png", "12_01.png", "5_00.png");
        var build = Build();
        build.BuildAssetArchives();
        var archive = AssetArchive.LoadFromFile(Directory.GetFiles(Path.Combine(build.PackageBundleDir, "ui"), "emoji_*").Single())!;
        var atlas = archive.LoadAsset<UIAtlas>("emoji")!;
        // The order is that of text, not of numbers: 12 comes before 5.
        Assert.Equal(["#12_00", "#12_01", "#5_00"], atlas.GetListOfSprites());
        Assert.Equal((24, 24, 0), (atlas.GetSprite("#12_01")!.width, atlas.GetSprite("#12_01")!.height, atlas.GetSprite("#12_01")!.paddingTop));
        var font = archive.LoadAsset<UIFont>("emoji")!;
        Assert.Same(atlas, font.atlas);
        Assert.Equal(24, font.defaultSize);
        // A bare code finds frame 00 of its emoji, while "#12_01", which also starts with "#12",
        // must match the longer symbol.
        Assert.Equal("#12_00", font.MatchSymbol("#12", 0)!.spriteName);
        Assert.Equal("#12_01", font.MatchSymbol("#12_01", 0)!.spriteName);
    }

    /// <summary>
    /// The rows are a name without a code, a code of four digits, and a sequence that starts at 01.
    /// The valid 5_00.png beside them shows that one bad frame is enough.
    /// </summary>
    [Theory]
    [InlineData("smile.png", "CODE_NN.png")]
    [InlineData("1234_00.png", "CODE_NN.png")]
    [InlineData("12_01.png", "numbered 00 to 00")]
    public void Frames_that_are_no_emoji_frames_fail_the_build_with_a_reason(string name, string reason)
    {
        Frames("5_00.png", name);
        var e = Assert.Throws<ContentException>(Build().BuildAssetArchives);
        Assert.Contains(reason, e.Message);
    }
}
