/*
 * Checks that stored preferences survive on disk and that a damaged file does not stop the store.
 * The constructor points the store at a file in a fresh temporary folder, and each test assigns
 * that same path again after Save, so that the reads that follow come from the file.
 */
using Engine.Core;
using Engine.IO;

namespace Engine.Tests.IO;

public sealed class PlayerPrefsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("prefs-").FullName;
    string File1 => Path.Combine(dir, "prefs.json");

    readonly EngineRun run = new();

    public PlayerPrefsTests() => PlayerPrefs.FilePath = File1;

    public void Dispose()
    {
        run.Dispose();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Values_survive_a_save_and_a_reload_and_no_temporary_file_is_left()
    {
        PlayerPrefs.SetString("account", "小明");
        PlayerPrefs.SetInt("count", 3);
        PlayerPrefs.SetFloat("volume", 0.5f);
        PlayerPrefs.Save();
        PlayerPrefs.FilePath = File1;
        Assert.Equal(("小明", 3, 0.5f), (PlayerPrefs.GetString("account"), PlayerPrefs.GetInt("count"), PlayerPrefs.GetFloat("volume")));
        Assert.Equal("x", PlayerPrefs.GetString("missing", "x"));
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ \"account\": ")]
    [InlineData("{ \"account\": \"er\xFF\" }")] // a text value that is not UTF-8
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        // Writes one byte per character, so \xFF becomes the single byte FF, which is never valid
        // in UTF-8; WriteAllText would encode it as two valid bytes and the case would no longer
        // be unreadable.
        File.WriteAllBytes(File1, content.Select(c => (byte)c).ToArray());
        Assert.Equal("", PlayerPrefs.GetString("account"));
        Assert.False(PlayerPrefs.HasKey("account"));
        Assert.True(File.Exists(File1 + ".corrupt"));
        PlayerPrefs.SetInt("n", 1);
        PlayerPrefs.Save();
        PlayerPrefs.FilePath = File1;
        Assert.Equal(1, PlayerPrefs.GetInt("n"));
    }
}
