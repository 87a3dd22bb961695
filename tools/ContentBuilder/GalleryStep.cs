using System.Text;
using Engine.Rendering;
using Engine.UI;

namespace ContentBuilder;

/// <summary>
/// The toolkit gallery's atlases: every folder content/Gallery/NAME.atlas of PNG files is packed into
/// Gallery/NAME.png and its description Gallery/NAME.atlas.json in the built content.
/// </summary>
public sealed partial class ContentBuild
{
    public const string GallerySource = "Gallery";

    void BuildGalleryAtlases()
    {
        var src = Path.Combine(Source, GallerySource);
        if (!Directory.Exists(src)) return;
        var outDir = Path.Combine(Out, GallerySource);
        foreach (var dir in Directory.EnumerateDirectories(src, "*.atlas").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(dir);
            AtlasPacker.Result packed;
            try { packed = AtlasPacker.PackFolder(dir, name); }
            catch (InvalidDataException e) { throw new ContentException(e.Message); }
            Directory.CreateDirectory(outDir);
            WriteIfChanged(Path.Combine(outDir, name + ".png"), ImageCodec.EncodePng(packed.Width, packed.Height, packed.Rgba));
            WriteIfChanged(Path.Combine(outDir, name + ".atlas.json"), Encoding.UTF8.GetBytes(packed.Json));
        }
    }
}
