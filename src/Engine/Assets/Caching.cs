using Engine.Core;

namespace Engine.Assets;

/// <summary>The engine's cache of downloaded archives: a folder of the persistent data path.</summary>
public static class Caching
{
    public const string FolderName = "ArchiveCache";

    public static string cachePath => Path.Combine(Application.persistentDataPath, FolderName);

    /// <summary>Deletes the cached archives; false when the folder could not be removed.</summary>
    public static bool ClearCache()
    {
        try
        {
            if (Directory.Exists(cachePath)) Directory.Delete(cachePath, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("ClearCache: " + e.Message);
            return false;
        }
    }
}
