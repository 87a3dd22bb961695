/*
 * Checks the resource version text: its last part is 0 before any AssetUpdate exists on the new
 * ClientHost and the current manifest's Version afterwards.
 */
using Framework.Launcher.Assets;
using Framework.Launcher.Hosting;
using Framework.Launcher.Update;

namespace Framework.Launcher.Tests.Update;

public sealed class GameVersionTests : IDisposable
{
    readonly ClientHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Resource_version_text_includes_the_current_manifest()
    {
        Assert.Equal("1.5.6.0", GameVersion.ResVersion);
        AssetUpdate.CreateInstance();
        Framework.Launcher.Assets.AssetManager.CreateInstance(AssetUpdate.Instance!.Catalog, AssetUpdate.Instance);
        AssetUpdate.Instance!.CurResConfig = new ResConfig { Version = 123 };
        Assert.Equal("1.5.6.123", GameVersion.ResVersion);
    }
}
