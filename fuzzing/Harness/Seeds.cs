using System.Text;
using Engine.Assets;
using Engine.IO;
using Engine.Pathfinding;
using Framework.Game.Net;
using Framework.Game.Platform;
using Framework.Launcher.Assets;
using Framework.Launcher.Compression;
using Framework.Launcher.Json;
using Framework.Launcher.Scripting;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;

namespace Fuzz;

/// <summary>
/// Writes the seed corpora from the sample content (content/), the package built from it (build/content) and the
/// sample's next version on the local CDN (build/cdn): one folder per target, named files.
/// </summary>
static class Seeds
{
    // A skeleton: a skinned mesh renderer naming its bones by path (one place empty), turned bones, arrays of assets.
    const string SkinnedTemplate = """
        {"name":"arm","components":[{"type":"SkinnedMeshRenderer","fields":{"sharedMesh":"armMesh",
           "bones":[{"path":"shoulder"},{"path":"shoulder/elbow"},null],"rootBone":{"path":"shoulder"},"sharedMaterials":["skin",null]}}],
         "children":[{"name":"shoulder","rotation":[0,0,15],"children":[{"name":"elbow","position":[1,0,0],"rotation":[0,0,90]}]}]}
        """;

    public static void Write(string repo, string outRoot)
    {
        string content = Path.Combine(repo, "content");
        string package = Path.Combine(repo, "build/content");
        string cdn = Directory.GetDirectories(Path.Combine(repo, "build/cdn/r5")).Single();
        int count = 0;
        void Put(string target, string name, byte[] bytes)
        {
            var dir = Path.Combine(outRoot, target);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name), bytes);
            count++;
        }
        byte[] Read(string path) => File.ReadAllBytes(path);

        // Resource manifests, packaged and on the CDN, zlib and plain.
        var packedConfig = Read(Path.Combine(package, "StreamingAssets/resConfig.jz"));
        Put("resconfig", "package-resConfig.jz", packedConfig);
        Put("resconfig", "package-resConfig.ver1", ZipLibUtils.Uncompress(packedConfig)!);
        var cdnConfig = Read(Path.Combine(cdn, "resconfig/resConfig_2.jz"));
        Put("resconfig", "cdn-resConfig_2.jz", cdnConfig);
        Put("resconfig", "cdn-resConfig_2.ver1", ZipLibUtils.Uncompress(cdnConfig)!);

        // Version configuration, assembly and script manifests.
        Put("records", "versionConfig.json", Read(Path.Combine(cdn, "versionConfig.json")));
        Put("records", "versionConfigTest.json", Read(Path.Combine(cdn, "versionConfigTest.json")));
        foreach (var f in Directory.GetFiles(Path.Combine(cdn, "dll"), "*.json")) Put("records", "cdn-" + Path.GetFileName(f), Read(f));
        Put("records", "package-dllVersion.json", Read(Path.Combine(package, "StreamingAssets/dllVersion.json")));
        Put("records", "scriptVersion.json", Read(Path.Combine(cdn, "script/scriptVersion.json")));

        // Other JSON records.
        Put("json", "staticconfig.txt", Read(Path.Combine(cdn, "servers/staticconfig.txt")));
        Put("json", "patch-info.json", Encoding.UTF8.GetBytes(JsonRecords.ToJson(new ResPatchInfo
        {
            CurVer = 1, EndVer = 2, TotalFileSize = 83, removeList = ["ui/old"],
            updateList = [new ResInfo { bundleName = "ui/gameroot", CRC = 1839999274, MD5 = "00112233445566778899aabbccddeeff", size = 83 }],
        })));
        Put("json", "server-info.json", Encoding.UTF8.GetBytes(JsonRecords.ToJson(new ServerInfo
        { name = "test", datalist = [new ServerData { name = "s1", ver = "1", url = "http://127.0.0.1:1" }] })));
        Put("json", "simulator.json", Read(Path.Combine(content, "simulator.json")));
        Put("json", "receipt-answer.json", Encoding.UTF8.GetBytes("""{"code":0,"msg":"ok"}"""));

        // The mini-resource list, as the mini edition's package holds it.
        var mini = new MiniResConfig { replaceResConfig = { ["ui/mininotice"] = "", ["config/minidata"] = "" } };
        var miniJson = Encoding.UTF8.GetBytes(JsonRecords.ToJson(mini));
        Put("mini", "miniResConfig.json", miniJson);
        Put("mini", "miniResConfig.jz", ZipLibUtils.Compress(miniJson)!);

        // Packaged settings.
        Put("settings", "GameSettingDataV2.json", Read(Path.Combine(content, "Setting/GameSettingDataV2.json")));
        Put("settings", "ProjectIconConfig.json", Read(Path.Combine(content, "Textures/ProjectIconConfig.json")));

        // Asset archives: the built bundles, and one archive holding an asset of every kind, stored and deflated.
        foreach (var f in Directory.GetFiles(Path.Combine(package, "StreamingAssets/gameres"), "*", SearchOption.AllDirectories))
            Put("archive", "package-" + Path.GetFileName(f), Read(f));
        foreach (var f in Directory.GetFiles(Path.Combine(cdn, "res"), "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".zip")))
            Put("archive", "cdn-" + Path.GetFileName(f), Read(f));
        var prefab = Read(Path.Combine(content, "Bundles/ui/gameroot/GameRoot.prefab"));
        var template = Encoding.UTF8.GetBytes("""
            {"name":"Root","active":true,"layer":5,"position":[1,2,0],"scale":[1,1,1],
             "components":[{"type":"UILabel","fields":{"text":"hi","fontSize":22,"color":"#FFFFFFFF"}}],
             "children":[{"name":"Child","components":[{"type":"UISprite","fields":{"atlas":"atlas","spriteName":"s"}}]}]}
            """);
        var atlas = Encoding.UTF8.GetBytes("""{"texture":"loginBG","sprites":{"s":[0,0,16,16]}}""");
        var shader = Read(Path.Combine(content, "Bundles/common/allshader/UI-Default.shader"));
        var texture = Read(Path.Combine(package, "StreamingAssets/Textures/loginBG.png"));
        Put("archive", "every-kind.ab", new AssetArchiveWriter("every-kind").AddDependency("common/allshader")
            .Add("GameRoot", AssetKind.Template, prefab).Add("Root", AssetKind.Template, template)
            .Add("atlas", AssetKind.Atlas, atlas).Add("UI-Default", AssetKind.Shader, shader)
            .Add("notice", AssetKind.TextAsset, Read(Path.Combine(content, "cdn/Bundles/ui/updatenotice/notice.txt")))
            .Add("loginBG", AssetKind.Texture2D, texture).ToBytes());

        // Stored meshes and material sources, as the content build writes them for the 3D maps.
        var triangle = new Engine.Rendering.Mesh
        {
            verticesArray = [new(0, 0, 0), new(0, 0, 1), new(1, 0.5f, 1)], uvArray = [new(0, 0), new(0, 1), new(1, 1)],
            uv2Array = [new(0, 0), new(0, 0.5f), new(0.5f, 0.5f)], colorsArray = [Engine.Core.Color.white, Engine.Core.Color.black, Engine.Core.Color.white],
        };
        triangle.trianglesArray = [0, 1, 2];
        Put("mesh", "triangle.mesh", MeshSource.Encode(triangle));
        Put("mesh", "point.mesh", MeshSource.Encode(new Engine.Rendering.Mesh { verticesArray = [new(1, 2, 3)] }));
        Put("mesh", "ground.mat", Encoding.UTF8.GetBytes("{\"shader\":\"Unlit/Texture\",\"color\":\"#FFFFFFFF\",\"renderQueue\":3000,\"textures\":{\"_MainTex\":\"ground\"},\"colors\":{\"_Alpha\":\"#FFFFFF80\"}}"));

        // Template and atlas sources.
        foreach (var f in Directory.GetFiles(Path.Combine(content, "Built-inAssets"), "*.json")) Put("template", Path.GetFileName(f), Read(f));
        Put("template", "GameRoot.prefab", prefab);
        Put("template", "every-field.json", template);
        Put("template", "skinned.json", Encoding.UTF8.GetBytes(SkinnedTemplate));
        Put("template", "atlas.json", atlas);
        Put("template", "WindowPrefab.prefab", Read(Path.Combine(content, "Bundles/ui/windowprefab/WindowPrefab.prefab")));

        // Script bundles and the patch: 0 + the file as stored, 1 + its deciphered body.
        var scripts = new[] { (Path.Combine(package, "StreamingAssets/script"), "package-script") }
            .Concat(new[] { "script_1", "script_2", "patch_1_2" }.Select(n => (Path.Combine(cdn, "script", n), "cdn-" + n)));
        foreach (var (path, name) in scripts)
        {
            var file = Read(path);
            Put("script", name + ".stored", [0, .. file]);
            Put("script", name + ".body", [1, .. LuaScript.Decrypt(file)]);
        }

        // TCP streams: frames of the sample's protobuf descriptor and main script, cut in chunks of several sizes.
        var frames = new MemoryStream();
        var packer = new TcpParser();
        foreach (var payload in new[] { Read(Path.Combine(package, "Lua/proto/sample.pb")), "ping"u8.ToArray(), Read(Path.Combine(package, "Lua/main.lua")).AsSpan(0, 700).ToArray() })
        {
            int n = packer.Pack(payload, out var frame);
            frames.Write(frame!, 0, n);
        }
        foreach (byte chunk in new byte[] { 0, 6, 63 }) Put("tcp", $"frames-chunk{chunk + 1}", [chunk, .. frames.ToArray()]);
        Put("tcp", "empty-frame", [3, 0, 0, 0, 2, 0x41, 0x42]);

        // Zip bundles from the CDN and data-table archives built from the sample's text files.
        foreach (var f in Directory.GetFiles(Path.Combine(cdn, "res"), "*.zip", SearchOption.AllDirectories)) Put("zip", Path.GetFileName(f), Read(f));
        var tableArchive = LuaZip.BuildArchive([("table", Read(Path.Combine(content, "mini/Bundles/config/minidata/MiniData.txt")))]);
        Put("zip", "data-table.zip", tableArchive[LuaZip.TAG_COUNT..]);

        // zlib and gzip streams.
        Put("zlib", "resConfig.jz", packedConfig);
        Put("zlib", "miniResConfig.jz", ZipLibUtils.Compress(miniJson)!);
        Put("zlib", "notice.gz", GZipLibUtils.Compress(Read(Path.Combine(content, "cdn/Bundles/ui/updatenotice/notice.txt")))!);

        // Voice: a second of a tone, encoded as the recorder saves it, with and without the file magic.
        var tone = Enumerable.Range(0, 8000).Select(i => 0.4f * MathF.Sin(i * 2 * MathF.PI * 440 / 8000)).ToArray();
        var amr = AmrDLL.Encode(tone, tone.Length)!;
        Put("amr", "tone.amr", [.. "#!AMR\n"u8.ToArray(), .. amr]);
        Put("amr", "tone-frames", amr[..(32 * 5)]);

        // Player preferences as the store writes them.
        var prefs = Path.Combine(Path.GetTempPath(), "fuzz-seed-prefs-" + Environment.ProcessId + ".json");
        PlayerPrefs.FilePath = prefs;
        PlayerPrefs.SetString("account", "player1");
        PlayerPrefs.SetInt("volume", 80);
        PlayerPrefs.SetFloat("scale", 1.25f);
        PlayerPrefs.Save();
        Put("prefs", "prefs.json", Read(prefs));
        File.Delete(prefs);

        // Protobuf messages of the sample's descriptor, encoded by the scripts' module.
        using (var lua = new LuaRuntime.LuaState())
        {
            var descriptor = FuzzTargets.SampleDescriptor();
            LuaProtobuf.ProtobufModule.Open(lua, name => name == "sample.pb" ? descriptor : null);
            var encoded = lua.DoString("""
                local pb = require 'protobuf.c'
                pb.loadfile('sample.pb')
                local function hex(b) return (b:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
                return hex(pb.encode('sample.Player', { id = 9007199254740993, name = '玩家', level = 12,
                         items = { { id = 1, name = 'sword', count = 1 }, { id = 2, name = 'potion', count = 20 } },
                         tags = { 'vip', 'new' } })),
                       hex(pb.encode('sample.Item', { id = 7, name = 'gem', count = 3 }))
                """);
            Put("protobuf", "player.bin", Convert.FromHexString((string)encoded[0]!));
            Put("protobuf", "item.bin", Convert.FromHexString((string)encoded[1]!));
        }

        // The sample map's navigation archive and configuration, as the built map bundles hold them; a one-graph
        // archive of a small hand-made grid.
        foreach (var f in Directory.GetFiles(Path.Combine(package, "StreamingAssets/gameres/map2d")).Where(f => !Path.GetFileName(f).StartsWith("tile_")))
        {
            var bundle = AssetArchive.TryOpen(f, out var error) ?? throw new InvalidDataException(error);
            foreach (var asset in bundle.LoadAllAssets(AssetKind.TextAsset).OfType<TextAsset>())
                Put(asset.name.StartsWith("nav") ? "nav" : "mapconfig", asset.name + ".bytes", asset.bytes);
            bundle.Unload(true);
        }
        Put("gridtext", "three-rows.txt", [4, 4, .. "0120\n3450\n0001"u8]);
        Put("gridtext", "crlf-final-lf.txt", [3, 2, .. "012\r\n345\n"u8]);
        Put("gridtext", "bad-char.txt", [3, 2, .. "01x\n"u8]);
        Put("mapconfig", "effects.json", Encoding.UTF8.GetBytes("""
            {"id":"2","xTile":"3","yTile":2,"fgEffectList":[{"name":"Effect/fire.prefab","pos":{"x":1,"y":2},
             "rotation":{"x":0,"y":0,"z":90},"scale":{"x":1,"y":1,"z":1}}],"bgEffectList":[null],"tfEffectList":null,
             "transferList":[{"idx":3,"pos":{"x":"0.5","y":0},"size":{"x":0,"y":0}},null]}
            """));
        var grid = new GridGraph(4, 3, 0.5f, new System.Numerics.Vector3(1, 2, 0), GridPlane.XZ,
            [1, 1, 0, 1, 1 | NodeFlags.WithTag(0, 1), 1, 0, 1, 1, 1, 1, 1]);
        Put("nav", "grid-4x3.bytes", GraphSerializer.SerializeToBytes([grid]));
        Put("map3d", "height.json", Encoding.UTF8.GetBytes("""
            {"data":{"0.00":{"0.00":"0.5","0.35":"1.25"},"0.35":{"0.00":2,"0.35":"x"}},
             "minPos":{"x":0,"y":0,"z":0},"maxPos":{"x":0.35,"y":0,"z":0.35},"step":0.35}
            """));
        Put("map3d", "config.json", Encoding.UTF8.GetBytes("""{"mapid":3001}"""));
        Put("map3d", "bad-step.json", Encoding.UTF8.GetBytes("""{"data":{},"step":0}"""));

        // Web pages: the local web server's sample pages, the account server's QQ login page and odd HTML.
        foreach (var f in Directory.GetFiles(Path.Combine(repo, "tools/DevServers/Web/Pages"), "*.html")) Put("webpage", Path.GetFileName(f), Read(f));
        Put("webpage", "qqlogin.html", Encoding.UTF8.GetBytes("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>QQ登录</title>"
            + "<meta http-equiv=\"refresh\" content=\"0; url=webview://logincallback?msg=%7B%22code%22%3A0%2C%22msg%22%3A%22ok%22%7D\"></head>"
            + "<body><p>登录成功</p><p><a href=\"webview://logincallback?msg=%7B%7D\">返回游戏</a></p></body></html>"));
        Put("webpage", "broken.html", Encoding.UTF8.GetBytes("<p title='a > b' x=\"<\">1 < 2 &#x1F600; &#99999999; &amp<a href=news.html?a=1&b=2>n</a><script>x</p><!-- <li>"));

        // Label texts: byte 0 alignment, markup, symbols, height and size; byte 1 the width; byte 2 line limit,
        // spacing, overflow and (bit 7) UTF-16 text.
        foreach (var (name, head, text) in new (string, byte[], string)[]
        {
            ("pairs", [0x58, 40, 0x23], "表情😀生僻字𠮷 emoji😀word 👍🏽 e\u0301 \u200D\uFE0F end"),
            ("plain", [0x01, 60, 0], "hello world, a longer line that wraps"),
            ("markup", [0x08, 80, 0x02], "[ff0000]red [b]bold[/b][-] and [00ff0080]alpha[-][-] [i]tags[/i] [u][s][c][sub][sup]x[/sup]"),
            ("symbols", [0x1A, 50, 0x0B], "你好:) world <3 :)) [b:)"),
            ("cjk", [0x24, 35, 0x04], "读取GameSettingDataV2失败，请重新安装「设置」（文件）。\n第二段 Pay 3.14 now"),
            ("unclosed", [0x0C, 0, 0], "[ff0000 [b [-] [/b] [12345678] ] [[[ \r\n\t tab"),
            // Emoji codes of the dynamic font's emoji font (odd width) and short colour codes, well and badly formed.
            ("emoji", [0x18, 61, 0x23], "旅人：你好#12 #R今天#n在桥边#5#12_01#123 #1234 #r#Q# #n#n#R#G#Y嵌套#n#n#n"),
            ("emoji-wide", [0x18, 9, 0x40], "#123\n#5#5#5 a#123b"),
        })
            Put("text", name + ".txt", [.. head, .. Encoding.UTF8.GetBytes(text)]);
        // The same as UTF-16 with a pair cut in half at each end, as text cut at a UTF-16 index is.
        // (Written unit by unit: an encoder would replace the lone halves.)
        Put("text", "halves.txt", [0x41, 30, 0xC2, .. "\uDE00半个😀表情 half \uD83D".SelectMany(c => new[] { (byte)c, (byte)(c >> 8) })]);

        // Order and publisher order records with a charge's extra members, in the pay harness's byte form.
        foreach (var (name, records) in PayRecords.Seeds()) Put("pay", name, records.ToBytes());

        Console.WriteLine($"{count} seeds under {outRoot}");
    }
}
