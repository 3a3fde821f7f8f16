/*
 * Checks the game's sounds as sample data and then as playing sources. One group of tests runs
 * over every registered address and measures level, offset, length and edges; another estimates
 * the firing rate of the engine loops, going from FiringRate through LagSums to Fft, and LagSums
 * is itself compared with the direct sums. The rest load clips and mixer groups through a headless
 * host, which needs GameAudioContent.Register before the first load. The device test also opens a
 * hidden window and accepts either the real or the silent output.
 */
using Raylib_cs;
using Wreckway.Engine;
using Wreckway.Engine.Tests.Audio;
using Xunit;

namespace Wreckway.Tests.Audio;

public class GameAudioContentTests
{
    /// <summary>
    /// Feeds the theories one case per registered address, so a newly registered sound is measured
    /// without any edit here.
    /// </summary>
    public static TheoryData<string> AllAddresses()
    {
        var d = new TheoryData<string>();
        foreach (var a in GameAudioContent.Addresses) d.Add(a);
        return d;
    }

    /// <summary>
    /// Takes the largest absolute sample over all channels together; an empty span gives 0.
    /// </summary>
    static float Peak(ReadOnlySpan<float> d)
    {
        float p = 0;
        foreach (var v in d) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>
    /// Full scale 1 gives 0 dB and 0.5 gives about -6 dB. Silence gives negative infinity, which
    /// falls outside both level ranges below and so fails.
    /// </summary>
    static float Db(float x) => 20f * MathF.Log10(x);

    [Theory]
    [InlineData("Assets/Audio/UIFX/Impact Blanket Hit By Wooden Stick 01.wav")]
    [InlineData("Assets/Audio/Music/MainTrack.wav")]
    [InlineData("Assets/Audio/Music/结算界面背景乐.mp3")]
    [InlineData("Assets/Audio/UI/spFlip.mp3")]
    [InlineData("Assets/Audio/BGM/WaterFX.mp3")]
    public void Register_AddressTheGameLoads_GivesASoundClip(string address)
    {
        using var host = new HeadlessHost();
        GameAudioContent.Register(host.Engine, prewarm: false);
        var clip = host.Engine.Assets.Load<AudioClip>(address);
        Assert.False(clip.IsFallback);
        // The second load must return the very same object, so sources asking for one address
        // share one clip.
        Assert.Same(clip, host.Engine.Assets.Load<AudioClip>(address));
    }

    [Theory]
    [MemberData(nameof(AllAddresses))]
    public void Clip_EverySound_HasSaneLengthLevelAndNoOffset(string address)
    {
        var clip = GameAudioContent.Clip(address);
        var d = clip.Data;
        float peakDb = Db(Peak(d));
        double mean = 0;
        foreach (var v in d) mean += v;
        mean /= d.Length;
        bool music = address.Contains("/Music/") || address.Contains("/BGM/");
        // In linear terms music must peak between about 0.25 and 0.53, and effects between about
        // 0.35 and 0.72.
        if (music) Assert.InRange(peakDb, -12f, -5.5f);   // music and ambience sit under the effects
        else Assert.InRange(peakDb, -9f, -2.9f);          // effects peak near -3 dBFS, never above
        Assert.True(Math.Abs(mean) < 2e-3, $"DC offset {mean}");
        float seconds = clip.Length;
        // The order of these branches matters: the main track has its own range and is asked
        // first, and music is asked before IsLoop so that a looping ambience is not held to the 1
        // to 3 seconds of a looping effect.
        if (address == GameAudioContent.MainTrack) Assert.InRange(seconds, 20f, 40f);
        else if (music) Assert.InRange(seconds, 6f, 20f);
        else if (GameAudioContent.IsLoop(address)) Assert.InRange(seconds, 1f, 3f);
        else Assert.InRange(seconds, 0.04f, 1.5f);
    }

    [Theory]
    [MemberData(nameof(AllAddresses))]
    public void Clip_LoopOrOneShot_HasNoClickAtItsEdges(string address)
    {
        var clip = GameAudioContent.Clip(address);
        var d = clip.Data;
        int ch = clip.Channels, n = clip.Samples;
        for (int c = 0; c < ch; c++)
        {
            // Samples are interleaved, so channel c of frame i lies at i * ch + c; first and last
            // are that channel's outermost samples.
            float first = d[c], last = d[(n - 1) * ch + c];
            if (GameAudioContent.IsLoop(address))
            {
                // the step over the loop point is no bigger than the steps the sound takes anyway
                double sum = 0;
                for (int i = 1; i < n; i++) { double step = d[i * ch + c] - d[(i - 1) * ch + c]; sum += step * step; }
                double typical = Math.Sqrt(sum / (n - 1));
                // The typical step is the root mean square of neighbouring differences: at 0.01
                // the seam may jump by 0.04. The floor of 0.005 keeps a very smooth or quiet loop
                // from failing over a tiny jump.
                Assert.True(Math.Abs(first - last) <= Math.Max(4 * typical, 0.005), $"loop seam of {Math.Abs(first - last):0.0000} (typical step {typical:0.0000}) on channel {c}");
            }
            else
            {
                // A one-shot meets silence on both sides, so both ends must be near zero; the end
                // is held ten times tighter than the start.
                Assert.True(Math.Abs(first) < 0.01f && Math.Abs(last) < 0.001f, $"one-shot starts at {first} and ends at {last}");
            }
        }
    }

    [Fact]
    public void Clip_MusicAndEffects_MusicIsQuieterThanTheEffects()
    {
        // Takes the loudest track against the quietest effect, so the margin holds for every
        // pairing of the sounds listed. With effects at 0.6, music has to stay under 0.45.
        float music = new[] { GameAudioContent.MainTrack, GameAudioContent.ResultsTrack }.Max(a => Peak(GameAudioContent.Clip(a).Data));
        float effects = new[] { GameAudioContent.ButtonClick, GameAudioContent.CardFlip, GameAudioContent.MetalCrunch(0) }.Min(a => Peak(GameAudioContent.Clip(a).Data));
        Assert.True(music < effects * 0.75f, $"music peaks at {music}, effects at {effects}");
    }

    [Fact]
    public void Synthesis_RunTwice_GivesTheSameSamples()
    {
        // Calls the synthesis directly and compares copied sample values, so equality means the
        // same numbers and not merely the same clip object. The last check shows that the variant
        // number does change the sound.
        var a = VehicleSounds.Engine(EngineSound.Sport, 2).Data.ToArray();
        var b = VehicleSounds.Engine(EngineSound.Sport, 2).Data.ToArray();
        Assert.Equal(a, b);
        Assert.Equal(VehicleSounds.MetalCrunch(1).Data.ToArray(), VehicleSounds.MetalCrunch(1).Data.ToArray());
        Assert.NotEqual(VehicleSounds.MetalCrunch(0).Data.ToArray(), VehicleSounds.MetalCrunch(1).Data.ToArray());
    }

    [Theory]
    [InlineData(EngineSound.Compact)]
    [InlineData(EngineSound.Sport)]
    [InlineData(EngineSound.Truck)]
    public void EngineLoops_EachKind_HasFourBandsRisingInPitch(EngineSound kind)
    {
        var loops = GameAudioContent.EngineLoops(kind);
        Assert.Equal(4, loops.Length);
        // the firing rate shows as the strongest repetition of the waveform; it rises band by band
        var rates = loops.Select(a => FiringRate(GameAudioContent.Clip(a))).ToArray();
        // Each band must exceed 1.2 times the one before: from 30 Hz the next needs more than 36,
        // then more than 43.2 if it only just passed. A rate of 0, meaning no peak was found,
        // fails in any band after the first.
        for (int b = 1; b < rates.Length; b++) Assert.True(rates[b] > rates[b - 1] * 1.2f, $"band {b}: {string.Join(", ", rates)} Hz");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EngineLoops_TruckAgainstCompactAtSpeed_TruckFiresSlower(int band)
    {
        // at idle both fire about 30 times a second; under way the diesel turns far slower
        float truck = FiringRate(GameAudioContent.Clip(GameAudioContent.EngineLoop(EngineSound.Truck, band)));
        float compact = FiringRate(GameAudioContent.Clip(GameAudioContent.EngineLoop(EngineSound.Compact, band)));
        Assert.True(truck < compact * 0.85f, $"truck {truck} Hz, compact {compact} Hz");
    }

    /// <summary>
    /// The repetition rate of the waveform (Hz, 15 to 400): the shortest lag whose
    /// autocorrelation is a peak nearly as high as the highest (whole engine cycles repeat too).
    /// </summary>
    static float FiringRate(AudioClip clip)
    {
        // Lags count array entries, so the result is in Hz for single-channel data. At most half a
        // second's worth is used, and the clip must be longer than the longest lag tried.
        var d = clip.Data;
        int n = Math.Min(d.Length, clip.Frequency / 2);
        // At 44100 samples a second the search runs from lag 110 (about 400 Hz) to lag 2940 (15
        // Hz).
        int minLag = clip.Frequency / 400, maxLag = clip.Frequency / 15;
        // One lag more than the search range is needed because the peak test below also reads the
        // right-hand neighbour.
        var sums = LagSums(d[..n], maxLag + 1);
        var r = new double[maxLag + 2];
        // A longer lag has fewer overlapping pairs, so the sum is divided by their number;
        // otherwise short lags would look stronger merely for having more terms.
        for (int lag = minLag - 1; lag <= maxLag + 1; lag++) r[lag] = sums[lag] / (n - lag);
        double best = r.Skip(minLag).Take(maxLag - minLag + 1).Max();
        // Going upwards returns the single firing before the whole cycle. If a cycle repeats at
        // lag 1470 with strength 1 and its four firings at about 368 with 0.8, the answer is 44100
        // / 368, about 120 Hz, and not 30.
        for (int lag = minLag; lag <= maxLag; lag++)
            if (r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1] && r[lag] >= 0.7 * best) return clip.Frequency / (float)lag;
        return 0f;
    }

    /// <summary>
    /// sum over i of x[i] * x[i + lag] for every lag up to <paramref name="maxLag"/>, through the
    /// spectrum (the transform of the power spectrum of the zero-padded signal), so a whole second of
    /// sound takes milliseconds instead of the seconds the direct sums take.
    /// </summary>
    internal static double[] LagSums(ReadOnlySpan<float> x, int maxLag)
    {
        // Fft needs a power of two, and at least twice the length leaves enough zeros that
        // products do not wrap round from the end to the start. For 700 samples this gives 2048.
        int size = 1;
        while (size < 2 * x.Length) size <<= 1;
        var re = new double[size];
        var im = new double[size];
        for (int i = 0; i < x.Length; i++) re[i] = x[i];
        Fft(re, im, inverse: false);
        for (int i = 0; i < size; i++)
        {
            re[i] = re[i] * re[i] + im[i] * im[i];
            im[i] = 0;
        }
        Fft(re, im, inverse: true);
        var sums = new double[maxLag + 1];
        // Dividing by size supplies the scaling the inverse transform leaves out. Lags at or
        // beyond the signal's length have no overlapping pair and stay 0.
        for (int lag = 0; lag <= maxLag && lag < x.Length; lag++) sums[lag] = re[lag] / size;
        return sums;
    }

    /// <summary>In-place radix-2 transform; the inverse leaves the 1/size scaling to the caller.</summary>
    static void Fft(double[] re, double[] im, bool inverse)
    {
        int n = re.Length;
        // Puts the entries in bit-reversed order, which the passes below expect. j counts with its
        // bits mirrored: for n = 8, i = 1 pairs with 4 and i = 3 with 6. Swapping only when i < j
        // keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        // Joins neighbouring transforms of half the length into one of len, doubling each pass; cr
        // and ci hold the rotation for k, advanced by one fixed turn per step.
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = (inverse ? 2 : -2) * Math.PI / len;
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            for (int start = 0; start < n; start += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = start + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    // Entry b is written first because it needs the old value of a, which the next
                    // line overwrites.
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    (cr, ci) = (cr * wr - ci * wi, cr * wi + ci * wr);
                }
            }
        }
    }

    [Fact]
    public void LagSums_AgainstTheDirectSums_Agree()
    {
        // the fast autocorrelation the pitch checks rely on, against the plain definition
        var rand = new Random(5);
        // The fixed seed keeps the noise repeatable, and 700 is not a power of two, so the padding
        // is exercised too.
        var x = new float[700];
        for (int i = 0; i < x.Length; i++) x[i] = (float)(Math.Sin(i * 0.21) + 0.3 * (rand.NextDouble() - 0.5));
        var fast = LagSums(x, 300);
        for (int lag = 0; lag <= 300; lag++)
        {
            double direct = 0;
            for (int i = 0; i + lag < x.Length; i++) direct += x[i] * (double)x[i + lag];
            Assert.True(Math.Abs(fast[lag] - direct) < 1e-6 * Math.Max(1, Math.Abs(direct)), $"lag {lag}: {fast[lag]} against {direct}");
        }
    }

    [Fact]
    public void Register_MixerGroups_AreRegisteredAndNested()
    {
        using var host = new HeadlessHost();
        GameAudioContent.Register(host.Engine, prewarm: false);
        var assets = host.Engine.Assets;
        var engine = assets.Load<AudioMixerGroup>("AudioMixer/Engine");
        Assert.Equal("SFX", engine.Parent!.Name);
        Assert.Same(AudioSystem.Current.Master, assets.Load<AudioMixerGroup>("AudioMixer/Music").Parent);
        Assert.Equal("Music", assets.Load<AudioMixerGroup>("AudioMixer/Ambience").Parent!.Name);
        Assert.Same(AudioSystem.Current.Mixer.Find("UI"), assets.Load<AudioMixerGroup>("AudioMixer/UI"));
    }

    [Fact]
    public void MenuMusic_OnTheSilentOutput_PlaysAndKeepsLooping()
    {
        using var host = new HeadlessHost(1f / 30f);
        GameAudioContent.Register(host.Engine, prewarm: false);
        var source = new GameObject("GameManager").AddComponent<AudioSource>();
        source.Clip = host.Engine.Assets.Load<AudioClip>(GameAudioContent.MainTrack);
        source.Loop = true;
        source.OutputAudioMixerGroup = host.Engine.Assets.Load<AudioMixerGroup>("AudioMixer/Music");
        source.Play();
        host.RunSeconds(source.Clip.Length + 5);
        Assert.Equal("silent", AudioSystem.Current.OutputName);
        Assert.True(source.IsPlaying);
        // The clip's length plus 5 seconds has been played, so a position near 5 shows that it
        // wrapped round once; 0.2 seconds is six frames at this rate.
        Assert.InRange(source.Time, 4.8f, 5.2f);
    }
}

[Trait("Category", "Windowed")]
public class GameAudioDeviceTests
{
    // Needs a sound device; on a machine without one, give ALSA the null device (.ci/asoundrc as ~/.asoundrc).
    // A null device plays nothing: it is let go within a frame and the music goes on on the silent output.
    [AudioWindowedFact]
    public void MenuMusic_WithWindowAndDevice_PlaysOnTheRaylibOutput()
    {
        // The flag only affects a window opened afterwards, so it has to come before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 180, "audio");
        Platform.NotifyWindowOpened();
        try
        {
            using var host = new HeadlessHost(1f / 30f);
            GameAudioContent.Register(host.Engine, prewarm: false);
            var source = new GameObject("GameManager").AddComponent<AudioSource>();
            source.Clip = host.Engine.Assets.Load<AudioClip>(GameAudioContent.MainTrack);
            source.Loop = true;
            source.Play();
            host.Frames(30);
            // Both outcomes are valid, but falling back to silence must have left its reason in
            // the log.
            if (AudioSystem.Current.OutputName == "silent")
                Assert.Contains(Log.History(), l => l.Contains("takes sound far faster than it can play it", StringComparison.Ordinal));
            else
            {
                Assert.True(Raylib.IsAudioDeviceReady());
                Assert.Equal("raylib", AudioSystem.Current.OutputName);
            }
            Assert.True(source.IsPlaying);
            // Thirty frames of 1/30 second make one second, and the position must have kept pace
            // on whichever output is in use.
            Assert.InRange(source.Time, 0.9f, 1.1f);
        }
        finally
        {
            // The host is declared inside the try block, so it is already disposed when the
            // platform is told of the closing and the window goes.
            Platform.NotifyWindowClosing();
            Raylib.CloseWindow();
        }
    }
}
