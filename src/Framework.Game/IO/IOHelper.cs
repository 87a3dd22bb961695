/*
 * Carries out file and folder work for the scripts, turning their paths into full ones through
 * ScriptPaths before anything on disk is changed. The methods that change the disk pass their work
 * as a lambda to Guard, which turns an exception into log lines, so a caller can't tell a failed
 * operation from a finished one. Exists and GetFiles return an answer and do without Guard. No
 * state is kept between calls.
 */
using Debug = Engine.Core.Debug;

namespace Framework.Game.IO;

/// <summary>
/// Path operations for the scripts. Each catches every error, logs the operation's message and then the
/// error's own message to the engine log, and returns. Paths outside the scripts' folders are refused the
/// same way; the folders themselves are never deleted, moved or cleared.
/// </summary>
public static class IOHelper
{
    public static bool Exists(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var full = ScriptPaths.Resolve(path);
        // Resolve gives null for a path outside the roots, so such a path answers false with no
        // log line, even when something is there. A root itself counts as existing.
        return full != null && (File.Exists(full) || Directory.Exists(full));
    }

    /// <summary>
    /// A folder goes with its whole content, and a path where nothing exists is left without a log
    /// line. An empty path isn't filtered first: Require throws on it, so it is logged.
    /// </summary>
    public static void Delete(string path) => Guard(string.Format("Delete Error {0}", path), () =>
    {
        string full = ScriptPaths.Require(path, rootAllowed: false);
        if (File.Exists(full)) File.Delete(full);
        else if (Directory.Exists(full)) Directory.Delete(full, true);
    });

    public static void Copy(string srcPath, string dstPath) => Guard(string.Format("Copy Error {0} {1}", srcPath, dstPath), () =>
    {
        string src = ScriptPaths.Require(srcPath), dst = ScriptPaths.Require(dstPath, rootAllowed: false);
        // A missing source, or one that is a folder, ends the copy silently; Guard logs only
        // exceptions.
        if (!File.Exists(src)) return;
        MakeParent(dst);
        File.Copy(src, dst, true);
    });

    public static void Move(string srcPath, string dstPath) => Guard(string.Format("Move Error {0} {1}", srcPath, dstPath), () =>
    {
        string src = ScriptPaths.Require(srcPath, rootAllowed: false), dst = ScriptPaths.Require(dstPath, rootAllowed: false);
        if (File.Exists(src))
        {
            MakeParent(dst);
            // File.Move without an overwrite flag throws when the target exists, so the old file
            // goes first. The folder branch has no such step: an existing target makes
            // Directory.Move throw, which is logged.
            if (File.Exists(dst)) File.Delete(dst);
            File.Move(src, dst);
        }
        else if (Directory.Exists(src))
        {
            MakeParent(dst);
            Directory.Move(src, dst);
        }
    });

    public static void CreateDirectory(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        Guard(string.Format("CreateDirectory Error {0}", path), () =>
        {
            string full = ScriptPaths.Require(path);
            if (!Directory.Exists(full)) Directory.CreateDirectory(full);
        });
    }

    public static void ClearDirectory(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        Guard(string.Format("ClearDirectory Fail {0}", path), () =>
        {
            string full = ScriptPaths.Require(path, rootAllowed: false);
            if (!Directory.Exists(full)) return;
            // The folder itself stays. The first entry that can't be deleted ends the work, and
            // what was deleted before it stays deleted.
            foreach (var file in Directory.GetFiles(full)) File.Delete(file);
            foreach (var dir in Directory.GetDirectories(full)) Directory.Delete(dir, true);
        });
    }

    /// <summary>The files directly in the folder ("\" read as "/"), or none.</summary>
    public static string[]? GetFiles(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        // A missing or refused folder throws and gives null with one log line, while an existing
        // folder without files gives an empty array.
        try { return Directory.GetFiles(ScriptPaths.Require(path.Replace('\\', '/'))); }
        catch (Exception e) { Debug.LogError(e.Message); return null; }
    }

    public static void CopyFile(string srcPath, string dstPath)
    {
        if (string.IsNullOrEmpty(srcPath) || string.IsNullOrEmpty(dstPath)) return;
        Guard(string.Format("CopyFile Error {0} {1}", srcPath, dstPath), () =>
        {
            string src = ScriptPaths.Require(srcPath), dst = ScriptPaths.Require(dstPath, rootAllowed: false);
            if (!File.Exists(src)) return;
            // Unlike Copy, this doesn't create the target's folder; if it is missing, opening the
            // stream throws and Guard logs it.
            using var output = new FileStream(dst, FileMode.Create, FileAccess.Write);
            using var input = new FileStream(src, FileMode.Open, FileAccess.Read);
            input.CopyTo(output, 1024);
        });
    }

    /// <summary>Copies a folder tree; a target inside the source is refused (it would copy into itself).</summary>
    public static void CopyDirectory(string srcPath, string dstPath)
    {
        if (string.IsNullOrEmpty(srcPath) || string.IsNullOrEmpty(dstPath) || !Directory.Exists(srcPath)) return;
        string src = Normalise(srcPath), dst = Normalise(dstPath);
        Guard(string.Format("CopyDirectory Error {0} {1}", src, dst), () =>
        {
            // Require trims the trailing separator, so it is put back: without it /data/ab would
            // pass for a folder inside /data/a.
            string srcFull = ScriptPaths.Require(src) + "/", dstFull = ScriptPaths.Require(dst) + "/";
            if (dstFull.StartsWith(srcFull, StringComparison.Ordinal)) throw new IOException("the target folder lies inside the source folder");
            foreach (var file in Directory.GetFiles(srcFull, "*", SearchOption.AllDirectories))
            {
                // With source /data/a/ (8 characters), /data/a/x/y.txt leaves x/y.txt, which is
                // appended to the target. Only files are walked, so empty folders aren't
                // recreated.
                string target = dstFull + file.Replace('\\', '/')[srcFull.Length..];
                MakeParent(target);
                File.Copy(file, target, true);
            }
        });
    }

    static string Normalise(string p)
    {
        p = p.Replace('\\', '/');
        return p.EndsWith('/') ? p : p + "/";
    }

    static void MakeParent(string path)
    {
        string? folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder)) throw new IOException("the path \"" + path + "\" has no folder part");
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// The early returns inside the lambdas end only the work, not the caller.
    /// </summary>
    static void Guard(string message, Action work)
    {
        try { work(); }
        catch (Exception e)
        {
            Debug.LogError(message);
            Debug.LogError(e.Message);
        }
    }
}
