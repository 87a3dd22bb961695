/*
 * Checks how an edition label is stamped into assembly bytes for a content build and read back.
 * NextEdition yields bytes of the same length whose label differs, and returns the input array
 * itself when it finds no stamp to replace.
 */
using System.Runtime.Loader;
using ContentBuilder;
using Framework.Game.Scripting;
using Framework.Launcher.Settings;

namespace Framework.Game.Tests.Startup;

public sealed class GameEditionTests
{
    [Fact]
    public void The_next_versions_assembly_differs_from_the_packaged_one_and_says_its_edition()
    {
        var packaged = typeof(LuaMain).Assembly;
        Assert.Equal("packaged", GameEdition.Of(packaged));
        var bytes = File.ReadAllBytes(packaged.Location);

        var next = CdnBuildCommand.NextEdition(bytes, 8, TextWriter.Null);
        Assert.NotEqual(bytes, next);
        Assert.Equal(bytes.Length, next.Length);
        // A separate context lets the altered copy load beside the packaged assembly of the same
        // name; being collectible, it can be unloaded afterwards.
        var context = new AssemblyLoadContext("edition-test", isCollectible: true);
        try { Assert.Equal("next 8", GameEdition.Of(context.LoadFromStream(new MemoryStream(next)))); }
        finally { context.Unload(); }
    }

    [Fact]
    public void An_assembly_without_the_stamp_is_served_unchanged()
    {
        var bytes = "a new game assembly"u8.ToArray();
        Assert.Null(GameEdition.Stamp(bytes, "next 8"));
        Assert.Same(bytes, CdnBuildCommand.NextEdition(bytes, 8, TextWriter.Null));
        // A label one character longer than the reserved length is refused with null.
        Assert.Null(GameEdition.Stamp(File.ReadAllBytes(typeof(LuaMain).Assembly.Location), new string('x', GameEdition.Length + 1)));
    }
}
