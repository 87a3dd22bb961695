/*
 * Plays CGPlayer over small picture sequences written to a temporary folder and checks how a movie
 * ends: by key, at its last frame, or early on a bad path or picture. WriteClip creates the
 * numbered pictures and Play starts the movie, recording whether the player's object was already
 * gone when the callback ran. The last tests cover the name and folder helpers of PathHelper.
 */
using Engine.Core;
using Engine.Rendering;
using Framework.Game.World;
using Framework.Launcher.Assets;
using Testing;

namespace Framework.Game.Tests.World;

/// <summary>The opening movie plays its frames full screen, ends or is cancelled, and the player calls back after its object is gone.</summary>
public sealed class CGPlayerTests : IDisposable
{
    readonly HeadlessHost host = new();

    /// <summary>
    /// Points the packaged data folder into the host's temporary directory, so the clips written
    /// there are the ones the player finds.
    /// </summary>
    public CGPlayerTests() => Application.streamingAssetsPath = host.Temp.P("packaged");

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Writes frames as 000.png, 001.png and so on. The buffer holds 2 × 2 pixels of 4 bytes, and
    /// the same picture serves for each frame.
    /// </summary>
    void WriteClip(int frames)
    {
        var dir = host.Temp.P("packaged", "Movies", "qtvo");
        Directory.CreateDirectory(dir);
        var px = new byte[2 * 2 * 4];
        for (int i = 0; i < frames; i++) File.WriteAllBytes(Path.Combine(dir, $"{i:000}.png"), ImageCodec.EncodePng(2, 2, px));
    }

    (List<string> events, CGPlayer player) Play(bool callback = true)
    {
        // The callback looks the object up by name at the moment it runs, which is what proves the
        // order of removal and callback.
        var events = new List<string>();
        var player = CGPlayer.PlayCG(PathHelper.CG_Asset_PATH, callback
            ? () => events.Add(GameObject.Find("CGPlayer") == null ? "finished, object gone" : "finished, object still there")
            : null);
        return (events, player);
    }

    /// <summary>
    /// True only while the first picture is drawn, so it is meaningful early in a clip.
    /// </summary>
    bool Showing => host.Renderer.LastFrame.Any(c => c.Kind == DrawKind.Texture && c.Texture == "000.png");

    [Fact]
    public void A_key_cancels_the_movie_and_the_callback_runs_once_after_the_object_is_gone()
    {
        // Long enough, at four times the half-second clip below, that it cannot end by itself
        // before the key is pressed.
        WriteClip(frames: 24);
        var (events, _) = Play();
        host.Frames(3);
        Assert.True(Showing);
        Assert.Empty(events);

        host.Input.TapKey(KeyCode.Space);
        host.Frames(1);
        Assert.False(Showing);
        host.Frames(5);
        Assert.Equal(["finished, object gone"], events);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_movie_left_alone_plays_to_its_end()
    {
        WriteClip(frames: 6); // half a second
        var (events, _) = Play();
        // The first 20 frames fall short of the clip's half second, so no callback may have come;
        // 20 more carry it past the end.
        host.Frames(20);
        Assert.Empty(events);
        host.Frames(20);
        Assert.Equal(["finished, object gone"], events);
    }

    [Fact]
    public void A_player_without_a_callback_removes_itself_silently()
    {
        WriteClip(frames: 2);
        Play(callback: false);
        host.Frames(30);
        Assert.Null(GameObject.Find("CGPlayer"));
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(PathHelper.CG_Asset_PATH, "no frames at")] // nothing packaged
    [InlineData("../outside.mp4", "not inside the packaged data folder")]
    [InlineData("/etc/movie.mp4", "not inside the packaged data folder")]
    public void A_missing_or_refused_clip_ends_at_once_with_one_log_line(string path, string reason)
    {
        // No clip is written in this test, so even the valid path finds no frames. The callback
        // must still run, exactly once, or whoever waits for the movie's end would never continue.
        int finished = 0;
        CGPlayer.PlayCG(path, () => finished++);
        host.Frames(4);
        Assert.Equal(1, finished);
        Assert.Single(host.Errors, e => e.Contains(path) && e.Contains(reason));
    }

    [Fact]
    public void An_unreadable_frame_ends_the_clip_at_once()
    {
        WriteClip(frames: 2);
        // Only the second picture is spoiled, yet the clip must end within four frames and not
        // play up to the bad one.
        File.WriteAllText(host.Temp.P("packaged", "Movies", "qtvo", "001.png"), "not a picture");
        int finished = 0;
        CGPlayer.PlayCG(PathHelper.CG_Asset_PATH, () => finished++);
        host.Frames(4);
        Assert.Equal(1, finished);
        Assert.Single(host.Errors, e => e.Contains("001.png is not a readable picture"));
    }

    /// <summary>
    /// Each occurrence of the group's own suffix is removed, not just the last: with Effect,
    /// "fire_Effect_big_Effect" becomes "fire_big". With Model the same name stays whole, and with
    /// UI neither suffix is touched.
    /// </summary>
    [Theory]
    [InlineData("fire_Effect_big_Effect", ResGroup.Effect, "fire_big")]
    [InlineData("fire_Effect_big_Effect", ResGroup.Model, "fire_Effect_big_Effect")]
    [InlineData("horse_Model", ResGroup.Model, "horse")]
    [InlineData("horse_Model_Effect", ResGroup.UI, "horse_Model_Effect")]
    public void ReplacePrefabName_strips_only_its_groups_suffix(string name, ResGroup group, string expected) =>
        Assert.Equal(expected, PathHelper.ReplacePrefabName(name, group));

    [Fact]
    public void The_screenshot_root_is_the_persistent_folder_kept_from_its_first_use()
    {
        // The first read fixes the value, so changing the persistent path afterwards must not
        // alter it.
        var first = PathHelper.ScreenshotRoot;
        Application.persistentDataPath = host.Temp.P("elsewhere");
        Assert.Equal(host.Persistent, first);
        Assert.Equal(first, PathHelper.ScreenshotRoot);
        Assert.Equal("spark", PathHelper.GetEffectPath("spark"));
    }
}
