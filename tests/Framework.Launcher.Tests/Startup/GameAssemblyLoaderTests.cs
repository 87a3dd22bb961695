/*
 * Checks GameAssemblyLoader.CheckDownloaded against an assembly file and a saved manifest on disk.
 * Each case spoils one of the two, or neither, and the method answers null for a match or a text
 * that names the fault.
 */
using Framework.Launcher.Hashing;
using Framework.Launcher.IO;
using Framework.Launcher.Startup;
using Framework.Launcher.Update;
using Testing;

namespace Framework.Launcher.Tests.Startup;

/// <summary>A downloaded game assembly is run only when it is the file its saved manifest names.</summary>
public sealed class GameAssemblyLoaderTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Shared by all cases, so each one alters a clone and the digest is still taken from these
    /// bytes.
    /// </summary>
    static readonly byte[] Written = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// The second value is a fragment expected in the fault text; null means the file is accepted.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "intact", null },
        { "empty", "digest" },
        { "junk", "digest" },
        { "garbled in the middle", "digest" },
        { "no manifest", "no assembly manifest" },
        { "manifest without the assembly", "does not list it" },
        { "manifest without its digest", "no digest" },
        { "manifest unreadable", "unreadable" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_downloaded_assembly_must_match_its_manifest(string kind, string? fault)
    {
        var file = Path.Combine(dir.Path, "Managed", "Framework.Game.dll");
        var manifest = Path.Combine(dir.Path, "dllVersion.json");
        var bytes = (byte[])Written.Clone();
        switch (kind)
        {
            case "empty": bytes = []; break;
            case "junk": bytes = "not an assembly"u8.ToArray(); break;
            // The length stays 4096, so only the content can give this file away.
            case "garbled in the middle": Random.Shared.NextBytes(bytes.AsSpan(2000, 64)); bytes[2000] ^= 0xFF; break;
        }
        FileHelper.WriteAllBytes(file, bytes);
        // MD5 and size do not fit the written bytes, yet the intact case passes: installedMD5
        // alone decides.
        var info = new DllInfo { dllName = "Framework.Game", MD5 = new string('A', 32), size = 10, installedMD5 = MD5Hashing.HashBytes(Written) };
        var version = new DllVersion { Version = 7 };
        if (kind != "manifest without the assembly") version.Manifest["Framework.Game"] = info;
        if (kind == "manifest without its digest") info.installedMD5 = "";
        // Cut-off JSON, so the manifest exists but cannot be parsed; "no manifest" writes nothing.
        if (kind == "manifest unreadable") File.WriteAllText(manifest, "{\"Version\":");
        else if (kind != "no manifest") FileHelper.SaveJsonObj(version, manifest);

        var found = GameAssemblyLoader.CheckDownloaded(file, manifest);
        if (fault == null) Assert.Null(found);
        else Assert.Contains(fault, found ?? "(accepted)");
    }
}
