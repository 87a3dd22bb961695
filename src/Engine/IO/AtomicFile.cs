namespace Engine.IO;

/// <summary>
/// Writes a file so that readers see either the old or the new content, never a part. The content goes first into a
/// temporary file beside it, ".NAME.PID.xxxxxxxx.tmp" (the writer's process id and eight hexadecimal digits), which
/// a killed writer leaves behind.
/// </summary>
public static partial class AtomicFile
{
    [System.Text.RegularExpressions.GeneratedRegex(@"^\..+\.[0-9]+\.[0-9a-f]{8}\.tmp$", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex TempName();

    /// <summary>Whether a file name has the shape of this writer's temporary files.</summary>
    public static bool IsTempName(string fileName) => TempName().IsMatch(fileName);

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/>; with <paramref name="unixMode"/> (POSIX only)
    /// the file has those rights from its creation on, so no reader ever finds it more open.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, UnixFileMode? unixMode = null)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (unixMode != null && !OperatingSystem.IsWindows()) options.UnixCreateMode = unixMode;
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));
}
