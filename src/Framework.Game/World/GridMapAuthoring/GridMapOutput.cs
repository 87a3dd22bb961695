using Engine.IO;

namespace Framework.Game.World.GridMapAuthoring;

/// <summary>Where the authoring tools save: one configured folder, files named after what they were read from.</summary>
public static class GridMapOutput
{
    /// <summary>Writes a file of the given name (a plain name, no folders) into the folder, atomically: an old file of
    /// that name stays whole until the new one is complete. Throws with a clear message when the folder is unset or the
    /// name is not a plain file name.</summary>
    public static string Write(string? folder, string? fileName, byte[] bytes)
    {
        if (string.IsNullOrWhiteSpace(folder)) throw new InvalidOperationException("no output folder is set for the authoring tools' saves");
        if (string.IsNullOrWhiteSpace(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or ".."
            || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || fileName.Contains('\\'))
            throw new InvalidOperationException($"'{fileName}' is not a plain file name to save under");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, fileName);
        AtomicFile.WriteAllBytes(path, bytes);
        return path;
    }
}
