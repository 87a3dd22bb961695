/*
 * Redirects the process-wide engine console into a string for one test and points the logger's
 * files at a uniquely named temporary folder; disposal puts the earlier console back and deletes
 * the folder. Since that console is static, the collection turns parallel running off, so that two
 * captures do not overlap.
 */
using Engine.Core;
using Framework.Launcher.Logging;

namespace Framework.Launcher.Tests.Logging;

[CollectionDefinition("CoreLog", DisableParallelization = true)]
public sealed class CoreLogCollection;

/// <summary>Captures the engine console while a test runs; the logger's files go to a temporary folder.</summary>
public sealed class CoreLogCapture : IDisposable
{
    readonly StringWriter writer = new();
    readonly TextWriter previous;
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "corelog-" + Guid.NewGuid().ToString("N"));

    public CoreLogCapture()
    {
        GameDebug.ResetForTests(Path.Combine(Folder, "Log"));
        // Saved before the swap, so that Dispose can hand back the writer found here.
        previous = Debug.ConsoleWriter;
        Debug.ConsoleWriter = writer;
        Debug.ConsoleFilter = null;
    }

    public string[] Lines => writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
    public string[] Errors => Lines.Where(l => l.StartsWith("[error] ") || l.StartsWith("[exception] ")).ToArray();

    public void Dispose()
    {
        Debug.ConsoleWriter = previous;
        GameDebug.ResetForTests(null);
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
