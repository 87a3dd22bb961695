using Engine.Assets;
using Engine.Core;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// Plays an audio clip on its scene object. A played clip counts as playing for its length in real time, whether or
/// not an output device is there (see <see cref="AudioDevice"/>); a looping clip plays until stopped.
/// </summary>
public sealed class AudioSource : MonoBehaviour
{
    double startedAt;
    bool playing;
    Sound? sound;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public float volume { get; set; } = 1f;

    /// <summary>Seconds played of the current pass through the clip.</summary>
    public float time
    {
        get
        {
            if (!playing) return 0f;
            float len = clip?.length ?? 0f;
            double t = Time.Clock.Now - startedAt;
            return (float)(loop && len > 0 ? t % len : Math.Min(t, len));
        }
    }

    public bool isPlaying
    {
        get
        {
            if (!playing) return false;
            if (loop) return clip?.length > 0;
            return Time.Clock.Now - startedAt < (clip?.length ?? 0f);
        }
    }

    public void Play()
    {
        Stop();
        if (clip == null) return;
        playing = true;
        startedAt = Time.Clock.Now;
        sound = AudioDevice.Play(clip, volume);
    }

    public void Stop()
    {
        playing = false;
        ReleaseSound();
    }

    void ReleaseSound()
    {
        if (sound is { } s) AudioDevice.Stop(s);
        sound = null;
    }

    protected internal override void Update()
    {
        if (!playing) return;
        if (!isPlaying) { Stop(); return; }
        // A looping clip starts its device sound again at the end of each pass.
        if (loop && sound is { } s && !Raylib.IsSoundPlaying(s))
        {
            ReleaseSound();
            if (clip != null) sound = AudioDevice.Play(clip, volume);
        }
    }

    protected internal override void OnDestroy() => Stop();
}
