/*
 * Checks the way a clip comes into being: decoded from WAV bytes, loaded from a content file,
 * created from samples, or deferred until its samples are needed. The decoding tests feed
 * hand-built byte arrays from Wav to WavFile. The loader tests point the static ContentPaths.Root
 * at a temporary folder and must put it back before they end. The failure tests expect bad bytes
 * and bad shapes to throw, but unreadable files and failing renders to leave a log line and a
 * silent clip.
 */
using System.Buffers.Binary;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Audio;

public class AudioClipTests
{
    [Theory]
    [InlineData(1, 48000)]
    [InlineData(2, 44100)]
    public void WavFile_EncodeThenDecode_KeepsSamplesRateAndChannels(int channels, int rate)
    {
        var d = new float[1000 * channels];
        for (int i = 0; i < d.Length; i++) d[i] = MathF.Sin(i * 0.05f) * 0.9f;
        var clip = AudioClip.Create("t", d, channels, rate);
        var back = WavFile.Decode("t", WavFile.Encode16(clip));
        Assert.Equal((channels, rate, 1000), (back.Channels, back.Frequency, back.Samples));
        // One 16-bit step is about 0.00003, so the tolerance of 0.0001 leaves room for rounding
        // but not for a wrong scale or swapped channels.
        for (int i = 0; i < d.Length; i++) Assert.Equal(d[i], back.Data[i], 1e-4f);
    }

    /// <summary>
    /// Builds a WAV file with a 44-byte header, a fixed rate of 8000 and the data copied in
    /// unchecked, so a caller can describe a format that does not fit its bytes. Bytes 28 to 33,
    /// the byte rate and block size, stay zero.
    /// </summary>
    static byte[] Wav(int format, int channels, int bits, byte[] data)
    {
        var b = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data.Length);
        data.CopyTo(b, 44);
        return b;
    }

    /// <summary>
    /// Each row encodes the same three samples, -1, 0.5 and 0. Eight-bit data is unsigned around
    /// 128, so 192 gives (192 - 128) / 128 = 0.5; the wider integers are signed and little-endian,
    /// so 0, 0, 0x40 is half of full scale. Format 3 holds floats.
    /// </summary>
    public static TheoryData<int, int, byte[], float> Formats => new()
    {
        { 1, 8, new byte[] { 0, 192, 128 }, -1f },
        { 1, 24, new byte[] { 0, 0, 0x80, 0, 0, 0x40, 0, 0, 0 }, -1f },
        { 1, 32, new byte[] { 0, 0, 0, 0x80, 0, 0, 0, 0x40, 0, 0, 0, 0 }, -1f },
        { 3, 32, BitConverter.GetBytes(-1f).Concat(BitConverter.GetBytes(0.5f)).Concat(BitConverter.GetBytes(0f)).ToArray(), -1f },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void WavFile_Decode_ReadsEachSampleFormat(int format, int bits, byte[] data, float first)
    {
        var clip = WavFile.Decode("t", Wav(format, 1, bits, data));
        Assert.Equal(3, clip.Samples);
        Assert.Equal(first, clip.Data[0], 1e-3f);
        Assert.InRange(clip.Data[1], 0f, 0.51f);
        Assert.Equal(0f, clip.Data[2], 1e-6f);
    }

    /// <summary>
    /// Each row pairs bytes with a part of the message expected for them. The last row is cut at
    /// byte 36, just before the "data" tag, so the header is whole but no data chunk follows.
    /// </summary>
    public static TheoryData<byte[], string> Broken => new()
    {
        { "RIFX...."u8.ToArray(), "not a WAV file" },
        { Wav(2, 1, 4, new byte[] { 1, 2 }), "unsupported sample format" },
        { Wav(1, 6, 16, new byte[12]), "channels" },
        { Wav(1, 1, 16, Array.Empty<byte>()), "no samples" },
        { Wav(1, 1, 16, new byte[4]).AsSpan(0, 36).ToArray(), "no sample data" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void WavFile_DecodeBroken_NamesTheFault(byte[] bytes, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Decode("bad", bytes));
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// The first file is never written, so it must be reported as missing; the other two exist with
    /// contents that are not a WAV file.
    /// </summary>
    [Theory]
    [InlineData("audio/none-such.wav", "is missing")]
    [InlineData("audio/broken.wav", "could not be read")]
    [InlineData("audio/notes.txt", "could not be read")]
    public void Loader_UnreadableFile_LogsAndGivesSilence(string file, string logged)
    {
        var root = Path.Combine(Path.GetTempPath(), "wreckway-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "audio"));
        File.WriteAllText(Path.Combine(root, "audio", "broken.wav"), "RIFF but not really");
        File.WriteAllText(Path.Combine(root, "audio", "notes.txt"), "hello");
        var old = ContentPaths.Root;
        try
        {
            ContentPaths.Root = root;
            Log.ClearHistory();
            var clip = AudioClipLoader.Load(file);
            Assert.True(clip.IsFallback);
            Assert.Contains(Log.History(), l => l.Contains(file) && l.Contains(logged));
        }
        finally
        {
            // The root is static and outlives the test, so it is restored even when an assertion
            // fails, and before the folder it points to is deleted.
            ContentPaths.Root = old;
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Loader_WavFileUnderAnAddress_LoadsItOnce()
    {
        var root = Path.Combine(Path.GetTempPath(), "wreckway-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var d = new float[480];
        File.WriteAllBytes(Path.Combine(root, "beep.wav"), WavFile.Encode16(AudioClip.Create("beep", d, 1, 48000)));
        var old = ContentPaths.Root;
        try
        {
            ContentPaths.Root = root;
            using var host = new HeadlessHost();
            AudioClipLoader.Register(host.Engine.Assets, "Assets/Audio/beep.wav", "beep.wav");
            var a = host.Engine.Assets.Load<AudioClip>("Assets/Audio/beep.wav");
            Assert.Same(a, host.Engine.Assets.Load<AudioClip>("Assets/Audio/beep.wav"));
            // The file itself holds only zeros, so silence proves nothing; the length and
            // IsFallback being false show that it was really read.
            Assert.Equal((480, false), (a.Samples, a.IsFallback));
        }
        finally
        {
            ContentPaths.Root = old;
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Each row breaks one rule: three channels, a rate of 500, or five samples that do not divide
    /// between two channels. ThrowsAny also accepts types derived from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData(3, 48000, 6)]
    [InlineData(1, 500, 6)]
    [InlineData(2, 48000, 5)]
    public void Create_BadShape_IsRefused(int channels, int rate, int samples)
    {
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.Create("x", new float[samples], channels, rate));
    }

    [Fact]
    public void Create_NonFiniteSample_IsRefused()
    {
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", new[] { 0f, float.NaN }, 1, 48000));
    }

    [Fact]
    public void Deferred_OnTheSilentOutput_PlaysItsLengthWithoutMakingSamples_AndACaptureMakesThemOnce()
    {
        using var f = new AudioFixture();
        int made = 0;
        // Half of MixRate in samples for each of two channels makes MixRate floats in all, and a
        // length of 0.5 s that is known before anything is rendered.
        var clip = AudioClip.Deferred("later", 2, AudioSystem.MixRate, AudioSystem.MixRate / 2, () =>
        {
            made++;
            var d = new float[AudioSystem.MixRate];
            Array.Fill(d, 0.25f);
            return d;
        });
        Assert.Equal(0.5f, clip.Length);
        var s = f.Source(clip);
        s.Play();
        // At 0.3 s the clip is still running and at 0.6 s it is past its 0.5 s end, so playback
        // keeps time from the declared length alone.
        f.Host.RunSeconds(0.3f);
        Assert.True(s.IsPlaying);
        f.Host.RunSeconds(0.3f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, made);
        Assert.False(clip.IsRendered);

        // Capturing needs real samples, so this second play is what runs the render callback.
        // Reading Data afterwards must reuse that result, which the last count checks.
        f.Audio.StartCapture(4800);
        s.Play();
        f.Host.RunSeconds(0.1f);
        Assert.Equal(1, made);
        Assert.Equal(0.25f, f.Audio.Captured[^1], 3);
        Assert.Equal(0.25f, clip.Data[^1]);
        Assert.Equal(1, made);
    }

    public static TheoryData<string, Func<float[]>, string> FaultyRenders => new()
    {
        { "throws", () => throw new InvalidOperationException("no synth"), "audio: clip \"bad\" could not be made (no synth); it plays as silence" },
        { "short", () => new float[10], "audio: clip \"bad\" was made with 10 samples where 100 were due; it plays as silence" },
        { "not finite", () => { var d = new float[100]; d[7] = float.NaN; return d; }, "audio: clip \"bad\": sample 7 is not a finite number; it plays as silence" },
    };

    [Theory]
    [MemberData(nameof(FaultyRenders))]
    public void Deferred_RenderFails_LogsOnceAndIsSilenceOfItsLength(string kind, Func<float[]> render, string line)
    {
        // The kind only labels the case in the test results; discarding it keeps the parameter
        // from counting as unused.
        _ = kind;
        // The history is shared, so it is emptied first for the single-line check at the end to
        // count this clip's failure alone.
        Log.ClearHistory();
        var clip = AudioClip.Deferred("bad", 1, 48000, 100, render);
        Assert.Equal(100, clip.Data.Length);
        Assert.All(clip.Data.ToArray(), v => Assert.Equal(0f, v));
        // Data has already asked for the samples by now; asking again through Render must give the
        // same length without logging the failure twice.
        Assert.Equal(100, clip.Render().Length);
        Assert.Single(Log.History(), l => l == line);
    }
}
