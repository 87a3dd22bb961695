using System.Text.Json;
using Engine.IO;
using Engine.Rendering;

namespace ContentBuilder;

/// <summary>Packaged settings, project configuration, fonts, images and the simulator's answers.</summary>
public sealed partial class ContentBuild
{
    /// <summary>Where the CJK font is taken from; a plain .ttf (raylib cannot read .ttc collections).</summary>
    public static string[] FontCandidates { get; set; } =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    /// <summary>The font for Latin letters, digits and symbols, which the CJK fallback font does not carry.</summary>
    public static string[] LatinFontCandidates { get; set; } =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    /// <summary>Leaves the fonts out (tests and benchmarks that draw no glyphs).</summary>
    public bool SkipFonts { get; init; }

    public const string FontFile = "Fonts/DroidSansFallbackFull.ttf";
    public const string LatinFontFile = "Fonts/DejaVuSans.ttf";

    public string ResourcesDir => Path.Combine(Out, "Resources");
    public string StreamingAssetsDir => Path.Combine(Out, "StreamingAssets");

    /// <summary>The distribution channel the package is built for; null keeps the source settings' channel.</summary>
    public string? Channel { get; init; }

    /// <summary>The sub-channel that the package's simulated channel plugin reports; null keeps the source's.</summary>
    public string? SubChannel { get; init; }

    /// <summary>The platform the package is built for (the settings' platform type: 1 Windows, 2 Android, 3 iOS);
    /// null keeps the source settings' one.</summary>
    public int? Platform { get; init; }

    /// <summary>The settings' platform type of a platform name; null for an unknown name.</summary>
    public static int? PlatformTypeOf(string name) => name switch { "windows" => 1, "android" => 2, "ios" => 3, _ => null };

    partial void BuildSettings()
    {
        // A package for another channel is the Android build's unless a platform is named: its own platform is Android (2).
        var settings = new Dictionary<string, System.Text.Json.Nodes.JsonNode?>();
        if (Channel != null) settings["channel"] = Channel;
        int? platform = Platform ?? (Channel != null ? 2 : null);
        if (platform != null) settings["platformType"] = platform.Value;
        CopyJson("Setting/GameSettingDataV2.json", Path.Combine(ResourcesDir, "Setting", "GameSettingDataV2.txt"), settings.Count == 0 ? null : settings);
        CopyJson("Textures/ProjectIconConfig.json", Path.Combine(StreamingAssetsDir, "Textures", "ProjectIconConfig.bytes"));
        // The deployment's hosts and the keys it shares with its servers, read from the built-in resources.
        if (File.Exists(Path.Combine(Source, "Setting", "DeploymentSettings.json")))
            CopyJson("Setting/DeploymentSettings.json", Path.Combine(ResourcesDir, "Setting", "DeploymentSettings.txt"));
        // The simulated channel plugin of another channel reports that channel's ids.
        var plugin = new Dictionary<string, System.Text.Json.Nodes.JsonNode?>();
        if (Channel != null) plugin["channelId"] = Channel;
        if (SubChannel != null) plugin["subChannelId"] = SubChannel;
        CopyJson("simulator.json", Path.Combine(Out, "simulator.json"), plugin.Count == 0 ? null : plugin);
        CopyFolder("Lua", Path.Combine(Out, "Lua"));
        if (!SkipFonts)
        {
            CopyFont(FontCandidates, FontFile, "fonts-droid-fallback");
            CopyFont(LatinFontCandidates, LatinFontFile, "fonts-dejavu-core");
        }
        WriteIfChanged(Path.Combine(StreamingAssetsDir, "Textures", "loginBG.png"), LoadingBackground(480, 300));
    }

    /// <summary>Copies a JSON source after checking that it parses, so a broken source fails the build, not the game;
    /// <paramref name="overrides"/> replace top-level members.</summary>
    void CopyJson(string relative, string target, Dictionary<string, System.Text.Json.Nodes.JsonNode?>? overrides = null)
    {
        var src = Path.Combine(Source, relative);
        if (!File.Exists(src)) throw new ContentException("missing source file " + src);
        WriteIfChanged(target, WithMembers(src, File.ReadAllBytes(src), overrides));
    }

    static readonly JsonSerializerOptions writtenJson = new()
    {
        WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>A JSON text checked to parse (<paramref name="what"/> names it in the error) and, given
    /// <paramref name="members"/>, written again with those top-level members replaced.</summary>
    static byte[] WithMembers(string what, byte[] json, IReadOnlyDictionary<string, System.Text.Json.Nodes.JsonNode?>? members)
    {
        System.Text.Json.Nodes.JsonNode? node;
        try { node = System.Text.Json.Nodes.JsonNode.Parse(json); }
        catch (JsonException e) { throw new ContentException($"{what} is not valid JSON: {e.Message}"); }
        if (members == null) return json;
        if (node is not System.Text.Json.Nodes.JsonObject obj) throw new ContentException($"{what} is not a JSON object");
        foreach (var (k, v) in members) obj[k] = v;
        return System.Text.Encoding.UTF8.GetBytes(obj.ToJsonString(writtenJson));
    }

    void CopyFolder(string relative, string target)
    {
        var src = Path.Combine(Source, relative);
        if (!Directory.Exists(src)) return;
        foreach (var file in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            WriteIfChanged(Path.Combine(target, Path.GetRelativePath(src, file)), File.ReadAllBytes(file));
    }

    void CopyFont(string[] candidates, string file, string package)
    {
        var target = Path.Combine(Out, file);
        var font = candidates.FirstOrDefault(File.Exists);
        if (font == null)
        {
            if (File.Exists(target)) return;
            throw new ContentException($"no font for {file} found (install the Debian package {package}): " + string.Join(", ", candidates));
        }
        var info = new FileInfo(font);
        var existing = new FileInfo(target);
        if (existing.Exists && existing.Length == info.Length) return;
        WriteIfChanged(target, File.ReadAllBytes(font));
    }

    /// <summary>A calm vertical gradient, generated so the package needs no binary image in the sources.</summary>
    static byte[] LoadingBackground(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            float t = y / (float)(h - 1);
            byte r = (byte)(24 + 30 * t), g = (byte)(36 + 40 * t), b = (byte)(64 + 60 * t);
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
            }
        }
        return ImageCodec.EncodePng(w, h, px);
    }

    /// <summary>Writes a file only when its bytes change, atomically, so builds are incremental and reproducible.</summary>
    public void WriteIfChanged(string target, byte[] bytes)
    {
        if (File.Exists(target) && new FileInfo(target).Length == bytes.Length && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes)) return;
        AtomicFile.WriteAllBytes(target, bytes);
        written++;
    }

    /// <summary>Files written by this build (the others were already as the build makes them).</summary>
    int written;
}
