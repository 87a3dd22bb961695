/*
 * Checks how an asset path is split into a group, a bundle name and an asset name, and how a file
 * extension selects the asset kind. Parsed paths go into a static dictionary keyed by their exact
 * spelling; paths without a group and paths that raise stay out of it. The checks on its size need
 * an empty cache at the start, and no test here clears it or puts ResLoadMode back itself.
 */
using Engine.Assets;
using Framework.Launcher.Assets;
using Framework.Launcher.Hosting;

namespace Framework.Launcher.Tests.Assets;

public sealed class AssetNameInfoTests : IDisposable
{
    readonly ClientHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The bundle is the lower-cased group and file name without the folders between or the last
    /// extension, so Town.v1.bytes keeps its ".v1". A mask goes to a shared "_mat" bundle, even in
    /// an Anim folder. Other clips add their model folder in its own case, as in "runHero01_ani",
    /// except under Base. Asset names keep case and sub-folders.
    /// </summary>
    [Theory]
    [InlineData("UI/GameRoot.prefab", ResGroup.UI, "ui/gameroot", "GameRoot.prefab")]
    [InlineData("UI/Login/LoginView.prefab", ResGroup.UI, "ui/loginview", "Login/LoginView.prefab")]
    [InlineData("ui/Login/LoginView.prefab", ResGroup.UI, "ui/loginview", "Login/LoginView.prefab")]
    [InlineData("Texture/role_1_mask.png", ResGroup.Texture, "texture/role_mat", "role_1_mask.png")]
    [InlineData("Model/Hero01/Anim/Run.anim", ResGroup.Model, "model/runHero01_ani", "Hero01/Anim/Run.anim")]
    [InlineData("Model/Base/Anim/run.anim", ResGroup.Model, "model/run", "Base/Anim/run.anim")]
    [InlineData("Model/Hero01/Anim/Run_mask.anim", ResGroup.Model, "model/run_mat", "Hero01/Anim/Run_mask.anim")]
    [InlineData("Config/table", ResGroup.Config, "config/table", "table")]
    [InlineData("MAP2D/Town.v1.bytes", ResGroup.Map2d, "map2d/town.v1", "Town.v1.bytes")]
    public void Paths_map_to_groups_bundles_and_asset_names(string path, ResGroup group, string bundle, string asset)
    {
        var info = AssetNameInfo.ParseAssetPath(path);
        Assert.Equal((group, bundle, asset), (info.resGroup, info.bundleName, info.assetName));
        // The second call returns the same object, which shows that it came from the cache.
        Assert.Same(info, AssetNameInfo.ParseAssetPath(path));
    }

    [Fact]
    public void Two_spellings_are_two_cache_entries_for_one_bundle()
    {
        var a = AssetNameInfo.ParseAssetPath("UI/Login/LoginView.prefab");
        var b = AssetNameInfo.ParseAssetPath("ui/Login/LoginView.prefab");
        Assert.NotSame(a, b);
        Assert.Equal(a.bundleName, b.bundleName);
        Assert.Equal(2, AssetNameInfo.assetNameInfoDict.Count);
    }

    [Theory]
    [InlineData("Texture/role_1_mask.png", "texture/role_1_mask")]
    [InlineData("Model/Hero01/Anim/Run.anim", "model/run")]
    public void Editor_local_mode_keeps_the_plain_bundle_names(string path, string bundle)
    {
        // In this mode the mask and animation rules are left out, so only the group and the file
        // name remain.
        AssetManager.ResLoadMode = AssetManager.LoadMode.EditorLocal;
        Assert.Equal(bundle, AssetNameInfo.ParseAssetPath(path).bundleName);
    }

    /// <summary>
    /// One path has no slash at all, the other has nothing before its first slash.
    /// </summary>
    [Theory]
    [InlineData("GameRoot.prefab")]
    [InlineData("/UI/GameRoot.prefab")]
    public void A_path_without_a_group_is_empty_and_not_cached(string path)
    {
        var info = AssetNameInfo.ParseAssetPath(path);
        Assert.Equal((ResGroup.None, null, null), (info.resGroup, info.bundleName, info.assetName));
        Assert.Empty(AssetNameInfo.assetNameInfoDict);
    }

    /// <summary>
    /// Enum.Parse would take a number, a comma list or a name with blanks around it, so the second
    /// to fourth rows pin down that a group must match by its plain name.
    /// </summary>
    [Theory]
    [InlineData("Nope/x.prefab")]
    [InlineData("10/x.prefab")]
    [InlineData("UI, Atlas/x.prefab")]
    [InlineData(" UI/x.prefab")]
    [InlineData("Model/Hero01/Run.anim")]
    public void Unknown_groups_and_animation_paths_without_an_anim_folder_raise_every_time(string path)
    {
        // Asked twice, because a cached failure would show only on the second call.
        for (int i = 0; i < 2; i++)
        {
            var e = Assert.Throws<AssetPathException>(() => AssetNameInfo.ParseAssetPath(path));
            Assert.Equal(path, e.AssetPath);
        }
        Assert.Empty(AssetNameInfo.assetNameInfoDict);
    }

    [Fact]
    public void Bundle_names_are_lower_cased_the_same_way_on_every_culture()
    {
        // Put back in the finally block, so the Turkish culture does not reach code that runs
        // later.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Turkish rules lower "I" to a dotless letter, which would give a bundle name that
            // matches no manifest entry.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
            Assert.Equal("ui/icon", AssetNameInfo.ParseAssetPath("UI/ICON.png").bundleName);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Only the extension counts, in either case and with no group needed; one without a kind of
    /// its own, such as .xml, gives Any.
    /// </summary>
    [Theory]
    [InlineData("UI/a.prefab", AssetKind.Template)]
    [InlineData("a.PNG", AssetKind.Texture)]
    [InlineData("b.tga", AssetKind.Texture)]
    [InlineData("Audio/x.MP3", AssetKind.AudioClip)]
    [InlineData("c.json", AssetKind.TextAsset)]
    [InlineData("d.xml", AssetKind.Any)]
    public void Kinds_follow_the_extension(string path, AssetKind kind) => Assert.Equal(kind, AssetType.GetAssetType(path));
}
