using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Native;

/// <summary>How a full-screen movie may be controlled while it plays.</summary>
public enum FullScreenMovieControlMode { Full = 0, Minimal = 1, CancelOnInput = 2, Hidden = 3 }

/// <summary>One full-screen movie: done once it has played to its end, been cancelled or failed to start.</summary>
public sealed class MoviePlayback
{
    public bool IsDone { get; internal set; }
    public bool Cancelled { get; internal set; }
}

/// <summary>
/// The device's full-screen movie player. This desktop stand-in plays a clip's frames: the clip "DIR/NAME.EXT" of the
/// packaged data folder is the folder "DIR/NAME" there, its PNG files in name order, shown at
/// <see cref="FramesPerSecond"/> over the background, scaled to fit the screen. In
/// <see cref="FullScreenMovieControlMode.CancelOnInput"/> any key, typed character or pointer press ends it.
/// </summary>
public static class FullScreenMovie
{
    public const float FramesPerSecond = 12;
    /// <summary>The most frames a clip may hold; a longer one is refused as unreadable.</summary>
    public const int MaxFrames = 1200;

    static readonly KeyCode[] keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    /// <summary>The folder of a clip's frames, or null when the path is absolute or leaves the packaged data folder.</summary>
    public static string? FramesFolder(string clipPath, string packagedRoot)
    {
        if (string.IsNullOrEmpty(clipPath) || Path.IsPathRooted(clipPath)) return null;
        var parts = clipPath.Replace('\\', '/').Split('/');
        if (parts.Any(p => p is ".." or "." or "")) return null;
        var dir = Path.GetDirectoryName(clipPath.Replace('\\', '/')) ?? "";
        return Path.Combine(packagedRoot, dir, Path.GetFileNameWithoutExtension(clipPath));
    }

    /// <summary>Starts the clip on the current frame loop; a clip that cannot be read ends at once with one log line.</summary>
    public static MoviePlayback Play(string path, Color background, FullScreenMovieControlMode mode)
    {
        var playback = new MoviePlayback();
        var loop = EngineLoop.Current;
        string? error = null;
        List<Texture2D>? frames = null;
        if (loop == null) error = "no frame loop is running";
        else if (FramesFolder(path, Application.streamingAssetsPath) is not { } folder) error = "the path is not inside the packaged data folder";
        else frames = LoadFrames(folder, out error);
        if (frames == null)
        {
            Debug.LogError($"movie {path}: {error}");
            playback.IsDone = true;
            return playback;
        }
        new Player(loop!, playback, frames, background, mode).Begin();
        return playback;
    }

    static List<Texture2D>? LoadFrames(string folder, out string? error)
    {
        error = null;
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).ToArray() : [];
        if (files.Length == 0) { error = "no frames at " + folder; return null; }
        if (files.Length > MaxFrames) { error = $"{files.Length} frames, more than {MaxFrames}"; return null; }
        var frames = new List<Texture2D>(files.Length);
        foreach (var f in files)
        {
            Texture2D? t = null;
            try { t = Texture2D.Decode(File.ReadAllBytes(f), Path.GetFileName(f)); }
            catch (IOException e) { error = $"{Path.GetFileName(f)}: {e.Message}"; }
            catch (UnauthorizedAccessException e) { error = $"{Path.GetFileName(f)}: {e.Message}"; }
            if (t == null)
            {
                error ??= $"{Path.GetFileName(f)} is not a readable picture";
                foreach (var done in frames) EngineObject.DestroyImmediate(done);
                return null;
            }
            frames.Add(t);
        }
        return frames;
    }

    sealed class Player(EngineLoop loop, MoviePlayback playback, List<Texture2D> frames, Color background, FullScreenMovieControlMode mode)
    {
        float elapsed;
        bool first = true;

        public void Begin()
        {
            loop.AddFrameHook(Tick);
            loop.Drawing += Draw;
        }

        void Tick()
        {
            if (playback.IsDone) return;
            if (mode == FullScreenMovieControlMode.CancelOnInput && AnyInput()) { End(cancelled: true); return; }
            // The frame that started the clip shows its first picture for a whole frame time.
            if (first) first = false;
            else elapsed += Time.unscaledDeltaTime;
            if (elapsed * FramesPerSecond >= frames.Count) End(cancelled: false);
        }

        static bool AnyInput()
        {
            var s = Input.Source;
            if (s.PointerPressedThisFrame) return true;
            if (s is ITextInputSource t && t.TypedText.Length > 0) return true;
            foreach (var k in keys) if (s.GetKeyDown(k)) return true;
            return false;
        }

        void Draw(IRenderer r)
        {
            if (playback.IsDone) return;
            float w = Screen.width, h = Screen.height;
            r.FillRect(new Rect(0, 0, w, h), background);
            var frame = frames[Math.Min(frames.Count - 1, (int)(elapsed * FramesPerSecond))];
            float scale = Math.Min(w / frame.width, h / frame.height);
            var size = new Vector2(frame.width, frame.height) * scale;
            r.DrawTexture(frame, new Rect((w - size.X) / 2, (h - size.Y) / 2, size.X, size.Y), Color.white);
        }

        void End(bool cancelled)
        {
            playback.IsDone = true;
            playback.Cancelled = cancelled;
            loop.Drawing -= Draw;
            // The hook list is being walked: the hook leaves on the next frame.
            loop.Post(() =>
            {
                loop.RemoveFrameHook(Tick);
                foreach (var f in frames) EngineObject.Destroy(f);
            });
        }
    }
}
