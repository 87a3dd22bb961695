namespace Testing;

/// <summary>A temporary folder that is deleted, with everything in it, on disposal.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "test-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    /// <summary>A path under the folder.</summary>
    public string P(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public static implicit operator string(TempFolder folder) => folder.Path;

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
