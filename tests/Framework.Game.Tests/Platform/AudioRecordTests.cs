/*
 * Tests voice recording, AMR and WAV saving, and AMR playback over a simulated microphone and a
 * manual clock, so no real time passes. Sound is mono at 8000 samples a second, which makes the
 * expected lengths simple products of seconds and rate. Most tests record through the Record
 * helper and then save, decode or play what AudioRecord keeps from the last recording. Results are
 * numbers: when recording, 0 is success, 3 no microphone, 4 already recording, 5 not recording, 7
 * silence and 8 too short; when reading a file, 1 means no file and 2 an unreadable one.
 */
using Testing;
using System.Buffers.Binary;
using System.Text;
using Engine.Audio;
using Engine.Core;
using Framework.Game.Platform;

namespace Framework.Game.Tests.Platform;

public sealed class AudioRecordTests : IDisposable
{
    readonly HeadlessHost console = new();
    ManualClock clock => console.Clock;
    readonly EngineLoop loop;
    readonly AudioRecord record;

    /// <summary>
    /// The audio device is switched off and the microphone gives a 450 Hz tone unless a test sets
    /// another source, so a recording passes the silence check by default.
    /// </summary>
    public AudioRecordTests()
    {
        loop = console.Loop;
        clock.Advance(3); // recordings start at a non-zero time since start-up
        AudioDevice.Enabled = false;
        Microphone.Setting = "tone:450";
        AudioRecord.CreateInstance();
        record = AudioRecord.Instance!;
    }

    public void Dispose()
    {
        console.Dispose();
    }

    /// <summary>
    /// Starts, moves the clock and ends, returning the verdict of EndRecord. Half a second gives
    /// 4000 samples; a min of 0 switches off the too-short verdict for tests that just need some
    /// sound.
    /// </summary>
    int Record(double seconds, int min = 1, int max = 10)
    {
        Assert.Equal(0, record.StartRecord(min, max));
        clock.Advance(seconds);
        return record.EndRecord();
    }

    /// <summary>
    /// Root mean square over from (inclusive) to to (exclusive); the range must not be empty, as
    /// its length is the divisor.
    /// </summary>
    static double Rms(float[] s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += s[i] * s[i];
        return Math.Sqrt(sum / (to - from));
    }

    /// <summary>
    /// Walks through the states in order: ending while idle, a second start while busy, and an end
    /// after 0 s, which is below the minimum of 1 s. That end still closes the recording, so the
    /// next one finds nothing running.
    /// </summary>
    [Fact]
    public void Start_and_end_report_no_microphone_busy_and_not_recording()
    {
        Assert.Equal(5, record.EndRecord());
        Assert.Equal(0, record.StartRecord(1, 10));
        Assert.Equal(4, record.StartRecord(1, 10));
        Assert.Equal(8, record.EndRecord()); // ended at once: too short
        Assert.Equal(5, record.EndRecord());

        Microphone.Setting = "none";
        Assert.Equal(3, record.StartRecord(1, 10));
    }

    [Fact]
    public void A_second_instance_is_refused_and_release_ends_a_running_recording()
    {
        var first = AudioRecord.Instance;
        AudioRecord.CreateInstance();
        Assert.Same(first, AudioRecord.Instance);
        Assert.Contains(console.Errors, l => l.Contains("AudioRecord.Instance already exist"));

        record.StartRecord(0, 10);
        clock.Advance(1);
        // Releasing during a recording stops the microphone and still takes over the one second
        // recorded so far, 8000 samples.
        AudioRecord.Release();
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(8000, record.recordLength);
    }

    [Fact]
    public void A_short_recording_is_judged_too_short_and_still_kept_for_saving()
    {
        Assert.Equal(8, Record(0.5, 1, 10));
        Assert.Equal(4000, record.recordLength);
        // The buffer is sized for the maximum, 10 s times 8000, while recordLength tells how much
        // of it is filled. Code that reads the samples has to stop at recordLength.
        Assert.Equal(80000, record.recordSample!.Length);
        string path = console.P("voice", "short.amr");
        Assert.True(record.SaveToAmr(path));
        // 4000 samples make 25 frames of 160; at 32 bytes a frame plus the 6-byte magic the file
        // has 806 bytes.
        Assert.Equal(6 + 4000 / 160 * 32, new FileInfo(path).Length);
        // A file outside the folders scripts may use is refused.
        Assert.False(record.SaveToAmr("/etc/voice.amr"));
        Assert.False(record.SaveToAmr("relative.amr"));
    }

    [Fact]
    public void Silence_is_judged_on_every_hundredth_sample_even_when_others_are_loud()
    {
        Microphone.Setting = "silence";
        Assert.Equal(7, Record(2));

        // Every 100th sample quiet (negative counts as quiet), all others at full level.
        var samples = new short[16000];
        // Loud samples sit everywhere except at the sampled positions 0, 100, 200 and so on. Those
        // are strongly negative, so a check by absolute value would hear them.
        for (int i = 0; i < samples.Length; i++) samples[i] = i % 100 == 0 ? (short)-20000 : (short)30000;
        Microphone.Setting = "wav:" + WriteWav(console.P("loud.wav"), samples);
        Assert.Equal(7, Record(2));

        Microphone.Setting = "tone:450";
        // The tone passes because it is not at a zero crossing at those positions: sample 100 lies
        // 5.625 periods in.
        Assert.Equal(0, Record(2));
    }

    [Fact]
    public void A_recording_that_reached_its_maximum_length_is_taken_not_the_previous_one()
    {
        Microphone.Setting = "tone:450";
        Assert.Equal(0, Record(1.5, 1, 10));
        Assert.Equal(12000, record.recordLength);

        // Another pitch than the first recording, so the sample value below tells which of the two
        // was kept.
        Microphone.Setting = "tone:1010";
        Assert.Equal(0, record.StartRecord(1, 2));
        clock.Advance(5); // the microphone stops by itself after 2 s
        Assert.False(Microphone.IsRecording(null));
        // The microphone is already idle, but this recording has not been ended yet, so it counts
        // as success and not as "not recording".
        Assert.Equal(0, record.EndRecord());
        Assert.Equal(16000, record.recordLength);
        // Index 15999 is the last sample of the 2 s; comparing it with the tone's formula shows
        // that the buffer is filled to its end.
        Assert.Equal(0.5 * Math.Sin(2 * Math.PI * 1010 * 15999 / 8000), record.recordSample![15999], 4);
        Assert.Equal(5, record.EndRecord());
    }

    [Fact]
    public void The_input_level_is_the_loudest_recent_sample_and_zero_when_idle()
    {
        Assert.Equal(0f, record.GetRecordVolume(1000));
        record.StartRecord(1, 10);
        Assert.Equal(0f, record.GetRecordVolume(1000)); // nothing recorded yet
        clock.Advance(0.5);
        // The simulated tone has an amplitude of 0.5, which is what the loudest sample comes close
        // to; an empty window, as in the next check, gives 0.
        Assert.Equal(0.5f, record.GetRecordVolume(1000), 2);
        Assert.Equal(0f, record.GetRecordVolume(0));
        record.EndRecord();
        Assert.Equal(0f, record.GetRecordVolume(1000));
    }

    [Fact]
    public void An_amr_file_is_the_magic_then_32_byte_frames_and_decodes_back_to_its_length_and_level()
    {
        Assert.False(record.SaveToAmr(console.P("none.amr"))); // no recording yet

        // An eighth of a second is 1000 samples, or 6.25 frames. The incomplete seventh frame is
        // dropped, leaving 6 + 6 * 32 = 198 bytes.
        Assert.Equal(0, Record(1000 / 8000.0, 0));
        Assert.Equal(1000, record.recordLength);
        string small = console.P("small.amr");
        Assert.True(record.SaveToAmr(small));
        var bytes = File.ReadAllBytes(small);
        Assert.Equal(198, bytes.Length);
        Assert.Equal("#!AMR\n", Encoding.ASCII.GetString(bytes, 0, 6));
        // Bits 3 to 6 of a frame's first byte hold the AMR frame type; 7 is the 12.2 kbit/s mode,
        // whose frames are 32 bytes long in a file.
        Assert.All(Enumerable.Range(0, 6), f => Assert.Equal(7, (bytes[6 + f * 32] >> 3) & 15));

        Assert.Equal(0, Record(1, 0));
        string path = console.P("voice", "one.amr");
        Assert.True(record.SaveToAmr(path));
        Assert.Equal(0, record.GetClipAmr(path, out var clip));
        Assert.Equal(("audio", 8000, 1, 8000), (clip!.name, clip.samples, clip.channels, clip.frequency));
        var decoded = new float[8000];
        clip.GetData(decoded, 0);
        // The codec is lossy, so the level is compared and not the samples, and 800 samples at
        // both ends are left out to keep start and end effects out of the figure.
        double inRms = Rms(record.recordSample!, 800, 7200), outRms = Rms(decoded, 800, 7200);
        Assert.InRange(outRms / inRms, 0.6, 1.4);
    }

    [Fact]
    public void Encoding_clamps_out_of_range_samples_instead_of_wrapping()
    {
        // A sine with a peak of 3, three times full scale. Converted to 16 bits without a clamp,
        // such values could wrap to the opposite sign and be heard as noise.
        var loud = Enumerable.Range(0, 1600).Select(i => 3f * MathF.Sin(i * 0.35f)).ToArray();
        var clamped = loud.Select(s => Math.Clamp(s, -1f, 1f)).ToArray();
        Assert.Equal(AmrDLL.Encode(clamped, 1600), AmrDLL.Encode(loud, 1600));
        // No samples at all give null, whereas 159 samples, one short of a frame, give an empty
        // array; callers have to tell the two apart.
        Assert.Null(AmrDLL.Encode(loud, 0));
        Assert.Empty(AmrDLL.Encode(loud, 159)!);
    }

    /// <summary>
    /// A header without frames is a valid file of length zero, unlike a file of zero bytes, which
    /// is refused for its missing magic.
    /// </summary>
    [Fact]
    public void A_file_with_only_the_magic_decodes_to_an_empty_clip()
    {
        string path = console.P("empty.amr");
        File.WriteAllText(path, "#!AMR\n");
        Assert.Equal(0, record.GetClipAmr(path, out var clip));
        Assert.Equal(0, clip!.samples);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "wrong-magic", "not an AMR file" },
        { "zero-bytes", "not an AMR file" },
        { "cut-header", "not an AMR file" },
        { "cut-frame", "truncated" },
        { "no-data-flood", "more than 1600 samples" },
        { "too-large", "more than 1600 samples" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_amr_file_is_refused_with_a_clear_error(string kind, string error)
    {
        Assert.Equal(0, Record(0.5, 0));
        string good = console.P("good.amr");
        record.SaveToAmr(good);
        var frames = File.ReadAllBytes(good); // 6 + 25 * 32 bytes
        // Room for 10 frames of 160 samples. The good file decodes to 4000, so it serves unchanged
        // as the too-large case.
        AmrDLL.MaxDecodedSamples = 1600;
        // The cut frame file ends one byte before its third frame is complete. The flood consists
        // of 11 one-byte frames of type 15 (no data): each still decodes to 160 samples, 1760
        // together, so the limit has to count decoded samples and not file size.
        byte[] data = kind switch
        {
            "wrong-magic" => [.. "#!AMR-WB\n"u8, .. frames[6..38]],
            "zero-bytes" => [],
            "cut-header" => "#!AM"u8.ToArray(),
            "cut-frame" => frames[..(6 + 3 * 32 - 1)],
            "no-data-flood" => [.. "#!AMR\n"u8, .. Enumerable.Repeat((byte)(15 << 3), 11)],
            _ => frames,
        };
        string path = console.P(kind + ".amr");
        File.WriteAllBytes(path, data);
        Assert.Equal(2, record.GetClipAmr(path, out var clip));
        Assert.Null(clip);
        Assert.Equal(2, record.PlayAmr(path));
        Assert.Contains(console.Errors, l => l.Contains(error));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("missing.amr")]
    public void No_path_or_no_file_answers_one(string? name)
    {
        // Null and the empty string are passed on as they are; a real name is placed in the test
        // folder, where no such file exists.
        string? path = string.IsNullOrEmpty(name) ? name : console.P(name);
        Assert.Equal(1, record.GetClipAmr(path!, out var clip));
        Assert.Null(clip);
        Assert.Equal(1, record.PlayAmr(path!));
    }

    [Fact]
    public void A_played_voice_file_sounds_once_on_its_own_object_which_then_goes_away()
    {
        Assert.Equal(0, Record(1, 0));
        string path = console.P("play.amr");
        record.SaveToAmr(path);
        Assert.Equal(0, record.PlayAmr(path));
        var go = GameObject.Find("amr audio");
        Assert.NotNull(go);
        var source = go!.GetComponent<AudioSource>()!;
        Assert.True(source.isPlaying);
        Assert.False(source.loop);
        // The clip lasts 1 s. At 0.5 s its object must still live, at 1.1 s it must be gone; a
        // frame has to run after each clock step, because the removal happens in the loop.
        clock.Advance(0.5);
        loop.Frame();
        Assert.True(go.IsAlive);
        clock.Advance(0.6);
        loop.Frame();
        Assert.False(go.IsAlive);
        Assert.Null(GameObject.Find("amr audio"));
    }

    [Fact]
    public void A_wav_file_has_the_exact_16_bit_mono_header_and_samples()
    {
        Assert.False(record.SaveToWav("voice/none.wav"));
        Microphone.Setting = "tone:1010";
        Assert.Equal(0, Record(0.5, 0));
        // Takes a name relative to the persistent folder, whereas SaveToAmr is given a full path
        // and refuses a relative one.
        Assert.True(record.SaveToWav("voice/a.wav"));
        var b = File.ReadAllBytes(Path.Combine(console.Folder, "voice", "a.wav"));
        // Half a second is 4000 samples of two bytes, 8000 bytes after the 44-byte header.
        Assert.Equal(44 + 8000, b.Length);
        var expected = new byte[44];
        WavHeader8kMono(expected, 8000);
        Assert.Equal(expected, b[..44]);
        short s3 = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 3 * 2));
        // The cast cuts the scaled value towards zero, so an encoder that rounded could be off by
        // one here.
        Assert.Equal((short)(record.recordSample![3] * 32767f), s3);
    }

    [Theory]
    [InlineData("../outside.wav")]
    [InlineData("voice/../../outside.wav")]
    [InlineData("/tmp/rooted.wav")]
    public void A_wav_name_that_leaves_the_persistent_folder_is_refused(string name)
    {
        // A valid recording exists first, so the refusal is due to the name and not to having
        // nothing to save.
        Assert.Equal(0, Record(0.5, 0));
        Assert.False(record.SaveToWav(name));
        // Path.Combine returns a rooted second part unchanged, so this looks in the right place
        // for the /tmp case as well.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(console.Folder, name))));
        Assert.Contains(console.Errors, l => l.Contains("refused the file name"));
    }

    /// <summary>
    /// Returns the path so that a caller can append it directly to the "wav:" microphone setting.
    /// </summary>
    static string WriteWav(string path, short[] samples)
    {
        var b = new byte[44 + samples.Length * 2];
        Wav8kMono(b, samples);
        File.WriteAllBytes(path, b);
        return path;
    }

    /// <summary>The 44-byte header of a 16-bit 8 kHz mono WAV file with <paramref name="dataBytes"/> of samples.</summary>
    static void WavHeader8kMono(byte[] b, int dataBytes)
    {
        var h = b.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own tag and size field: 44 - 8 = 36 header bytes plus the
        // samples.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], 8000);
        // Bytes per second: 8000 samples of 2 bytes in one channel. It has to agree with the rate
        // above and the block size below.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], 16000);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
    }

    /// <summary>
    /// The buffer must hold 44 + 2 * samples.Length bytes; sample i goes to offset 44 + 2 * i.
    /// </summary>
    static void Wav8kMono(byte[] b, short[] samples)
    {
        var s = b.AsSpan();
        WavHeader8kMono(b, samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
    }
}
