using System.Text;
using System.Text.RegularExpressions;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace ContentBuilder;

/// <summary>
/// Emoji atlases: a folder NAME.emoji of PNG frames in a bundle folder becomes the texture NAME, the atlas NAME and
/// the bitmap font NAME whose symbols are the atlas's sprites. A frame's file stem is the code's digits and its
/// two-digit frame number ("12_00.png" … "12_03.png" for the code "#12", "5_00.png" for a still one); its sprite is
/// named "#" and the stem, and the code alone ("#12") also shows the first frame. The frames keep their whole size
/// (no trimming), so that every frame of a code has the same size and place.
/// </summary>
public sealed partial class ContentBuild
{
    static readonly Regex FrameName = new("^([0-9]{1,3})_([0-9]{2})$", RegexOptions.CultureInvariant);

    static void AddEmojiAtlases(AssetArchiveWriter writer, string bundleDir)
    {
        foreach (var dir in Directory.EnumerateDirectories(bundleDir, "*.emoji").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(dir);
            var (images, height) = EmojiFrames(dir);
            AtlasPacker.Result packed;
            try { packed = AtlasPacker.Pack(images, name, trim: false); }
            catch (ArgumentException e) { throw new ContentException($"{dir}: {e.Message}"); }
            var font = FontSource.EmojiFont(name, height, packed.Sprites.Select(s => s.name));
            try
            {
                writer.Add(name, AssetKind.Texture2D, ImageCodec.EncodePng(packed.Width, packed.Height, packed.Rgba));
                writer.Add(name, AssetKind.Atlas, Encoding.UTF8.GetBytes(packed.Json));
                writer.Add(name, AssetKind.UIFont, Encoding.UTF8.GetBytes(font));
            }
            catch (ArgumentException e) { throw new ContentException($"{bundleDir}: {e.Message}"); }
        }
    }

    /// <summary>The frames of an emoji folder as sprites "#CODE_NN", checked: every file a frame, every code's frames
    /// numbered from 00 without a gap; and the tallest frame's height (the font's size).</summary>
    internal static (List<AtlasPacker.SpriteImage> images, int height) EmojiFrames(string dir)
    {
        var images = new List<AtlasPacker.SpriteImage>();
        var frames = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
        {
            var stem = Path.GetFileNameWithoutExtension(file);
            var m = FrameName.Match(stem);
            if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || !m.Success)
                throw new ContentException($"{file}: an emoji frame is a PNG named CODE_NN.png (one to three digits, two-digit frame)");
            var img = ImageCodec.Decode(File.ReadAllBytes(file)) ?? throw new ContentException($"{file} is not an image");
            images.Add(new AtlasPacker.SpriteImage("#" + stem, img.width, img.height, img.rgba));
            var code = m.Groups[1].Value;
            if (!frames.TryGetValue(code, out var list)) frames[code] = list = new List<int>();
            list.Add(int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        if (images.Count == 0) throw new ContentException($"{dir} holds no emoji frames");
        foreach (var (code, list) in frames)
        {
            list.Sort();
            for (int i = 0; i < list.Count; i++)
                if (list[i] != i) throw new ContentException($"{dir}: the frames of #{code} must be numbered 00 to {list.Count - 1:00} without a gap");
        }
        return (images, images.Max(i => i.Height));
    }
}
