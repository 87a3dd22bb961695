/*
 * Swaps the engine's console writer and persistent folder for private ones during a test. The
 * constructor saves the current values before replacing them, and Dispose puts them back before
 * deleting the folder. Both are static, process-wide settings, so tests using this class must not
 * overlap; the non-parallel collection serves that.
 */
using Engine.Core;

namespace Framework.Game.Tests.Logging;

[CollectionDefinition("GameCoreLog", DisableParallelization = true)]
public sealed class GameCoreLogCollection;

/// <summary>Captures the engine console and gives the test a temporary folder set as the persistent folder.</summary>
public sealed class CoreConsole : IDisposable
{
    readonly StringWriter writer = new();
    readonly TextWriter previous;
    readonly string savedPersistent;
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "gamecore-" + Guid.NewGuid().ToString("N"));

    public CoreConsole()
    {
        Directory.CreateDirectory(Folder);
        previous = Debug.ConsoleWriter;
        Debug.ConsoleWriter = writer;
        Debug.ConsoleFilter = null;
        savedPersistent = Application.persistentDataPath;
        Application.persistentDataPath = Folder;
    }

    public string[] Lines => writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
    public string[] Errors => Lines.Where(l => l.StartsWith("[error] ") || l.StartsWith("[exception] ")).ToArray();

    public string P(params string[] parts) => Path.Combine([Folder, .. parts]);

    public void Dispose()
    {
        Debug.ConsoleWriter = previous;
        Application.persistentDataPath = savedPersistent;
        // Cleanup is best effort: a file still held open or marked read-only must not turn a
        // passing test into a failing one.
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
