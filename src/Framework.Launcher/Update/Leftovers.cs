using System.Diagnostics;
using Engine.Core;
using Engine.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Update;

/// <summary>
/// Removes what an earlier run, killed while writing, left half-written: partial bundle downloads
/// (".NAME.xxxxxxxx.download") and the temporary files of atomic writes (".NAME.PID.xxxxxxxx.tmp"). Only files of
/// those two shapes are removed, and only those last written before this process started, so nothing that a write of
/// this run has under way is touched.
/// </summary>
public static class Leftovers
{
    static readonly DateTime processStart = StartOfThisProcess();

    static DateTime StartOfThisProcess()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.UtcNow;
        }
    }

    /// <summary>Whether a file name is of a shape that a killed writer leaves.</summary>
    public static bool IsHalfWritten(string fileName) => BundleDownloads.IsTempName(fileName) || AtomicFile.IsTempName(fileName);

    /// <summary>
    /// Deletes the half-written files in each folder (and its sub-folders when <c>deep</c>; links are not followed)
    /// that were last written before <paramref name="writtenBefore"/>; gives how many went and their bytes. Folders
    /// that cannot be read and files that cannot be deleted are passed over.
    /// </summary>
    public static (int files, long bytes) Sweep(IEnumerable<(string folder, bool deep)> folders, DateTime writtenBefore)
    {
        int files = 0;
        long bytes = 0;
        foreach (var (folder, deep) in folders.Select(f => (Path.GetFullPath(f.folder), f.deep)).Distinct())
        {
            if (!Directory.Exists(folder)) continue;
            var options = new EnumerationOptions
            {
                RecurseSubdirectories = deep,
                IgnoreInaccessible = true,
                // The files begin with "." and count as hidden: only links are left out.
                AttributesToSkip = FileAttributes.ReparsePoint,
            };
            IEnumerable<string> found;
            try { found = Directory.EnumerateFiles(folder, ".*", options).Where(f => IsHalfWritten(Path.GetFileName(f))).ToList(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var file in found)
            {
                try
                {
                    var info = new FileInfo(file);
                    if (!info.Exists || info.LastWriteTimeUtc >= writtenBefore) continue;
                    long length = info.Length;
                    info.Delete();
                    files++;
                    bytes += length;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        return (files, bytes);
    }

    /// <summary>Sweeps the folders on a worker thread, for files an earlier run left; logs what went.</summary>
    public static Task<int> SweepInBackground(IReadOnlyList<(string folder, bool deep)> folders)
    {
        var loop = EngineLoop.Current;
        return EngineLoop.RunInBackground(() =>
        {
            var (files, bytes) = Sweep(folders, processStart);
            if (files > 0)
            {
                var line = $"removed {files} half-written files ({AssetUpdate.FormatBytes(bytes)}) that an earlier run left";
                if (loop != null) loop.Post(() => GameDebug.Log(line));
                else GameDebug.LogInMainThread(line);
            }
            return files;
        });
    }

    /// <summary>The folders the client writes into: the persistent folder and the assembly folder with everything
    /// under them, and the folder of the preferences file (itself only).</summary>
    public static IReadOnlyList<(string folder, bool deep)> ClientFolders()
    {
        var folders = new List<(string, bool)> { (GameResPath.persistentDataPath, true), (GameResPath.dllRoot, true) };
        if (Path.GetDirectoryName(Path.GetFullPath(PlayerPrefs.FilePath)) is { } prefs) folders.Add((prefs, false));
        return folders;
    }
}
