using System.Diagnostics;
using Wreckway.Engine;

internal static partial class BenchmarkCatalog
{
    static void Register_AudioMix() => Program.Add("audio-mix", AudioMixBenchmark.Run);
}

/// <summary>
/// Cost of mixing the game's sound per frame at 30 frames a second: the menu music, four
/// engine loops at changing pitch and volume, and a crash every second, mixed as for a device.
/// Baselines: the same frames with nothing playing (the frame's own cost), and a plain mixing loop
/// over the same voices (the same clips, pitches, volumes and crashes, resampled linearly into a
/// stereo buffer of the same size and rounded off at full scale), which is what the mixer's work
/// should cost; the mixer's share over it is the price of its voices, groups, gain ramps and output.
/// </summary>
internal static class AudioMixBenchmark
{
    sealed class Discard : IAudioOutput
    {
        public string Name => "discard";
        public bool IsDevice => false;
        public bool IsOpen => true;
        public bool WantsSamples => true;
        public int MaxFramesPerWrite => AudioSystem.MixRate;
        public void Write(ReadOnlySpan<float> stereo) { }
    }

    public static int Run(string[] args)
    {
        const int frames = 3000;
        using var host = new HeadlessHost(1f / 30f);
        GameAudioContent.Register(host.Engine, prewarm: false);
        var audio = AudioSystem.Current;
        audio.SetOutput(new Discard());
        var assets = host.Engine.Assets;
        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.Clip = assets.Load<AudioClip>(GameAudioContent.MainTrack);
        music.Loop = true;
        var engines = GameAudioContent.EngineLoops(EngineSound.Sport).Select(a =>
        {
            var s = new GameObject("Engine").AddComponent<AudioSource>();
            s.Clip = assets.Load<AudioClip>(a);
            s.Loop = true;
            return s;
        }).ToArray();
        var crash = new GameObject("Crash").AddComponent<AudioSource>();
        var hits = GameAudioContent.Impacts().Select(a => assets.Load<AudioClip>(a)).ToArray();

        double baseline = Measure(host, frames, _ => { });
        music.Play();
        foreach (var e in engines) e.Play();
        long before = 0;
        double mixing = Measure(host, frames, i =>
        {
            if (i == 100) before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < engines.Length; k++)
            {
                engines[k].Volume = 0.5f + 0.5f * MathF.Sin(i * 0.05f + k);
                engines[k].Pitch = 0.85f + 0.4f * (0.5f + 0.5f * MathF.Sin(i * 0.03f));
            }
            if (i % 30 == 0) crash.PlayOneShot(hits[i / 30 % hits.Length]);
        });
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double plain = PlainMix(frames, music.Clip!, engines.Select(e => e.Clip!).ToArray(), hits);
        double mixCost = mixing - baseline;
        Console.WriteLine($"audio-mix: {frames} frames at 30 fps, {audio.ActiveVoices} voices at the end");
        Console.WriteLine($"  baseline frame (nothing playing): {baseline * 1000:0.000} ms");
        Console.WriteLine($"  frame mixing music + 4 engines + crashes: {mixing * 1000:0.000} ms (x{mixing / baseline:0.0} baseline)");
        Console.WriteLine($"  mixing share of a 33 ms frame: {(mixing - baseline) / (1 / 30.0) * 100:0.00} %");
        Console.WriteLine($"  plain mixing loop over the same voices: {plain * 1000:0.000} ms a frame");
        Console.WriteLine($"  mixer cost (frame - baseline) against the plain loop: {mixCost * 1000:0.000} ms vs {plain * 1000:0.000} ms, ratio {mixCost / plain:0.00}x");
        Console.WriteLine($"  allocated in steady state: {bytes / (double)(frames - 100):0.0} bytes per frame");
        return 0;
    }

    /// <summary>A voice of the plain loop: a clip, a read position, a step per output frame and gains.</summary>
    sealed class PlainVoice
    {
        public required AudioClip Clip;
        public double Position, Step;
        public float Left, Right;
        public bool Loop, Done;
    }

    /// <summary>The same voices as the game run, mixed by a plain loop; seconds per frame.</summary>
    static double PlainMix(int frames, AudioClip music, AudioClip[] engineClips, AudioClip[] hits)
    {
        const int perFrame = AudioSystem.MixRate / 30;
        var buffer = new float[perFrame * 2];
        var voices = new List<PlainVoice> { new() { Clip = music, Step = music.Frequency / (double)AudioSystem.MixRate, Left = 1, Right = 1, Loop = true } };
        var engines = engineClips.Select(c => new PlainVoice { Clip = c, Loop = true }).ToArray();
        voices.AddRange(engines);
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            if (i == 100) sw.Start(); // the same warm-up as the game run's allocation count
            for (int k = 0; k < engines.Length; k++)
            {
                float volume = 0.5f + 0.5f * MathF.Sin(i * 0.05f + k);
                float pitch = 0.85f + 0.4f * (0.5f + 0.5f * MathF.Sin(i * 0.03f));
                engines[k].Left = engines[k].Right = volume;
                engines[k].Step = engines[k].Clip.Frequency / (double)AudioSystem.MixRate * pitch;
            }
            if (i % 30 == 0)
            {
                var hit = hits[i / 30 % hits.Length];
                voices.Add(new PlainVoice { Clip = hit, Step = hit.Frequency / (double)AudioSystem.MixRate, Left = 1, Right = 1 });
            }
            Array.Clear(buffer);
            foreach (var v in voices) MixVoice(v, buffer, perFrame);
            voices.RemoveAll(v => v.Done);
            for (int k = 0; k < buffer.Length; k++)
            {
                float s = buffer[k];
                if (s > 0.9f || s < -0.9f) buffer[k] = MathF.Sign(s) * (0.9f + 0.1f * MathF.Tanh((MathF.Abs(s) - 0.9f) * 10f));
            }
        }
        sw.Stop();
        return sw.Elapsed.TotalSeconds / (frames - 100);
    }

    static void MixVoice(PlainVoice v, float[] stereo, int frames)
    {
        var data = v.Clip.Data;
        int length = v.Clip.Samples, channels = v.Clip.Channels;
        double pos = v.Position;
        for (int f = 0; f < frames; f++)
        {
            int i0 = (int)pos, i1 = i0 + 1 < length ? i0 + 1 : v.Loop ? 0 : i0;
            float t = (float)(pos - i0);
            float l = data[i0 * channels] + (data[i1 * channels] - data[i0 * channels]) * t;
            float r = channels == 2 ? data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * t : l;
            stereo[2 * f] += l * v.Left;
            stereo[2 * f + 1] += r * v.Right;
            pos += v.Step;
            if (pos < length) continue;
            if (!v.Loop) { v.Done = true; return; }
            pos %= length;
        }
        v.Position = pos;
    }

    static double Measure(HeadlessHost host, int frames, Action<int> each)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            each(i);
            host.Step();
        }
        return sw.Elapsed.TotalSeconds / frames;
    }
}
