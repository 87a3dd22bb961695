/*
 * Tests audio clips, the simulated microphone, the WAV reader and audio sources against a clock
 * that moves only when a test advances it. Microphone.Setting chooses the signal, Start returns
 * the clip being filled, and advancing the clock decides how many samples it holds; Read then
 * fetches them for comparison. The constructor switches the real device off, and a single test
 * turns it back on. Wav16 makes small WAV files in memory, which tests record from or damage.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;

namespace Engine.Tests.Audio;

/// <summary>
/// Keeps these tests from running beside other collections. The test class joins by the same name,
/// so the two strings must stay equal.
/// </summary>
[CollectionDefinition("EngineAudio", DisableParallelization = true)]
public sealed class EngineAudioCollection;

[Collection("EngineAudio")]
public sealed class AudioTests : IDisposable
{
    readonly ManualClock clock = new();
    readonly EngineLoop loop;
    /// <summary>
    /// Collects console output, where the microphone reports why a recording did not start.
    /// </summary>
    readonly StringWriter console = new();
    readonly string folder = Path.Combine(Path.GetTempPath(), "engine-audio-" + Guid.NewGuid().ToString("N"));

    public AudioTests()
    {
        loop = new EngineLoop(null, null, clock);
        Debug.ConsoleWriter = console;
        AudioDevice.Enabled = false;
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        loop.Dispose();
        // A file that is still held open leaves the folder behind instead of failing the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The offset counts frames while count is the number of floats: 8 floats of a two-channel clip
    /// cover 4 frames. A refused read fails the test here, so callers never compare an unfilled
    /// buffer.
    /// </summary>
    static float[] Read(AudioClip clip, int offset, int count)
    {
        var buf = new float[count];
        Assert.True(clip.GetData(buf, offset));
        return buf;
    }

    [Fact]
    public void A_created_clip_holds_its_samples_and_keeps_writes_inside_its_length()
    {
        var clip = AudioClip.Create("c", 4, 2, 8000, false);
        // samples counts frames per channel, so the length is 4 / 8000 s although the clip holds 8
        // values.
        Assert.Equal((4, 2, 8000), (clip.samples, clip.channels, clip.frequency));
        Assert.Equal(4 / 8000f, clip.length);
        // Offset 2 is value index 2 * 2 = 4, which leaves room for four of the six values. A write
        // that is cut short still returns true.
        Assert.True(clip.SetData(new[] { 1f, 2f, 3f, 4f, 5f, 6f }, 2)); // frames 2..3, the rest dropped
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 1f, 2f, 3f, 4f }, Read(clip, 0, 8));
        // Offsets outside the clip, past the end or negative, return false and do not throw.
        Assert.False(clip.GetData(new float[1], 5));
        Assert.False(clip.SetData(new float[1], -1));

        // A clip made from packed bytes reports no samples, and reading from it fails.
        var packed = new AudioClip(new byte[] { 1, 2, 3 }, "packed");
        Assert.Equal(0, packed.samples);
        Assert.False(packed.GetData(new float[1], 0));
    }

    [Fact]
    public void The_microphone_records_a_tone_in_clock_time_and_stops_by_itself_when_the_clip_is_full()
    {
        // Must be set before Start, which takes its signal from it: here a 1000 Hz tone of
        // amplitude 0.5.
        Microphone.Setting = "tone:1000";
        Assert.Equal(new[] { Microphone.DeviceName }, Microphone.devices);
        var clip = Microphone.Start(null, false, 2, 8000)!;
        Assert.Equal(16000, clip.samples);
        clock.Advance(0.5);
        Assert.True(Microphone.IsRecording(null));
        // Half a second at 8000 samples per second.
        Assert.Equal(4000, Microphone.GetPosition(null));
        var got = Read(clip, 0, 4001);
        // Sample 3 is 3/8 of the way through a period, at 135 degrees, so its value is about
        // 0.354.
        Assert.Equal(0.5 * Math.Sin(2 * Math.PI * 1000 * 3 / 8000), got[3], 4);
        Assert.Equal(0f, got[4000]); // not yet recorded

        // The clock is now at 5.5 s, far past the 2 s clip. Recording has ended without a call to
        // End, the position is back at 0, and the samples up to the last, 15999, are still filled
        // in from the one big step.
        clock.Advance(5);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        Assert.Equal(0.5 * Math.Sin(2 * Math.PI * 1000 * 15999 / 8000), Read(clip, 15999, 1)[0], 4);
    }

    [Fact]
    public void A_looping_recording_wraps_around_its_clip()
    {
        Microphone.Setting = "tone:100";
        var clip = Microphone.Start(null, true, 1, 1000)!;
        // 2250 samples go into a clip of 1000, so it has wrapped twice and the position is 2250 -
        // 2000 = 250.
        clock.Advance(2.25);
        Assert.True(Microphone.IsRecording(null));
        Assert.Equal(250, Microphone.GetPosition(null));
        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0.5 * Math.Sin(2 * Math.PI * 100 * 2100 / 1000.0), Read(clip, 100, 1)[0], 4);
    }

    [Theory]
    [InlineData("silence", 0.0, 0.0)]
    [InlineData("tone:1000:0.25", 0.5, 0.0)] // a set length: the tone, then silence
    public void Generated_signals_give_their_level_before_and_after_a_quarter_second(string setting, double before, double after)
    {
        Microphone.Setting = setting;
        var clip = Microphone.Start(null, false, 1, 8000)!;
        clock.Advance(1);
        Microphone.End(null);
        // Samples 0 to 1999 are the first quarter second at 8000 Hz, which is where the split
        // between the reads comes from. A 1000 Hz tone has a sample exactly at its crest, so the
        // peak reaches the full 0.5.
        Assert.Equal(before, Read(clip, 0, 2000).Max(Math.Abs), 3);
        Assert.Equal(after, Read(clip, 2000, 6000).Max(Math.Abs), 3);
    }

    /// <summary>
    /// Start answers these settings with null and a message on the console, not with an exception.
    /// They cover no device, a frequency that is no number, an unknown kind of signal and a missing
    /// file.
    /// </summary>
    [Theory]
    [InlineData("none", "no device")]
    [InlineData("tone:loud", "unusable")]
    [InlineData("beep", "unusable")]
    [InlineData("wav:/no/such/file.wav", "unusable")]
    public void An_unusable_setting_starts_no_recording_and_says_why(string setting, string error)
    {
        Microphone.Setting = setting;
        Assert.Null(Microphone.Start(null, false, 1, 8000));
        Assert.False(Microphone.IsRecording(null));
        Assert.Contains(error, console.ToString());
    }

    /// <summary>
    /// Writes a 44-byte header and then the samples, already interleaved by channel. Tests that
    /// damage a file rely on its offsets: 34 for the bits per sample and 40 for the length of the
    /// data.
    /// </summary>
    static byte[] Wav16(int rate, int channels, short[] samples)
    {
        var b = new byte[44 + samples.Length * 2];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The size leaves out the first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + samples.Length * 2);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second: 16000 Hz in stereo gives 16000 * 2 * 2 = 64000.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), samples[i]);
        return b;
    }

    [Fact]
    public void A_wav_file_is_mixed_to_one_channel_resampled_and_followed_by_silence()
    {
        // 16 kHz stereo: left 0.5, right 0 -> mono 0.25; 4 frames long.
        string path = Path.Combine(folder, "in.wav");
        // A value of 16384 is half of full scale, 32768. At the clip's 8000 Hz the four frames
        // shrink to two samples, so 0 and 1 hold the signal and 3 is already silence.
        File.WriteAllBytes(path, Wav16(16000, 2, new short[] { 16384, 0, 16384, 0, 16384, 0, 16384, 0 }));
        Microphone.Setting = "wav:" + path;
        var clip = Microphone.Start(null, false, 1, 8000)!;
        // Records 80 samples, more than the four that are read.
        clock.Advance(0.01);
        Microphone.End(null);
        var got = Read(clip, 0, 4);
        Assert.Equal(0.25f, got[0], 3);
        Assert.Equal(0.25f, got[1], 3);
        Assert.Equal(0f, got[3]);
    }

    [Theory]
    [InlineData(0, "not a RIFF")]
    [InlineData(1, "runs past the end")]
    [InlineData(2, "unsupported")]
    public void A_bad_wav_file_is_refused_with_its_reason(int fault, string reason)
    {
        var b = Wav16(8000, 1, new short[] { 1, 2 });
        // Each fault spoils one field: the signature, the data length (1000 claimed where 4 bytes
        // follow) or the bits per sample.
        switch (fault)
        {
            case 0: b[0] = (byte)'X'; break;
            case 1: BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), 1000); break;
            case 2: BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 24); break;
        }
        var e = Assert.Throws<InvalidDataException>(() => WavReader.ParseMono(b));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_source_plays_its_clip_for_the_clip_length_in_clock_time()
    {
        // 8000 frames at 8000 Hz last exactly one second.
        var clip = AudioClip.Create("a", 8000, 1, 8000, false);
        var source = new GameObject("player").AddComponent<AudioSource>();
        source.clip = clip;
        Assert.False(source.isPlaying);
        source.Play();
        clock.Advance(0.6);
        loop.Frame();
        Assert.True(source.isPlaying);
        Assert.Equal(0.6f, source.time, 3);
        // 1.1 s have passed since Play, more than the clip's one second.
        clock.Advance(0.5);
        loop.Frame();
        Assert.False(source.isPlaying);

        source.loop = true;
        source.Play();
        // Play starts again from the beginning, so three full rounds and a quarter leave the time
        // at 0.25.
        clock.Advance(3.25);
        loop.Frame();
        Assert.True(source.isPlaying);
        Assert.Equal(0.25f, source.time, 3);
        source.Stop();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Playing_through_the_real_device_never_fails_whether_or_not_one_is_there()
    {
        AudioDevice.Enabled = true;
        try
        {
            // Taken before playing and compared at the end: playing a clip must not change whether
            // the device is ready. The other checks hold with or without one.
            bool ready = AudioDevice.IsReady;
            var clip = AudioClip.Create("beep", 800, 1, 8000, false);
            clip.SetData(Enumerable.Range(0, 800).Select(i => 0.1f * MathF.Sin(i * 0.3f)).ToArray(), 0);
            var source = new GameObject("device").AddComponent<AudioSource>();
            source.clip = clip;
            source.Play();
            Assert.True(source.isPlaying);
            // The clip lasts 800 / 8000 = 0.1 s, so it is over by now.
            clock.Advance(0.2);
            loop.Frame();
            Assert.False(source.isPlaying);
            Assert.Equal(ready, AudioDevice.IsReady);
        }
        finally { AudioDevice.Close(); }
    }
}
