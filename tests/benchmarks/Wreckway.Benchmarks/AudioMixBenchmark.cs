using System.Diagnostics;
using Wreckway.Engine;

internal static partial class BenchmarkCatalog
{
    static void Register_AudioMix() => Program.Add("audio-mix", AudioMixBenchmark.Run);
}

/// <summary>
/// Cost of mixing the game's sound per frame at 30 frames a second: the menu music, four
/// engine loops at changing pitch and volume, and a crash every second, mixed as for a device.
/// Baseline: the same frames with nothing playing.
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
        Console.WriteLine($"audio-mix: {frames} frames at 30 fps, {audio.ActiveVoices} voices at the end");
        Console.WriteLine($"  baseline frame (nothing playing): {baseline * 1000:0.000} ms");
        Console.WriteLine($"  frame mixing music + 4 engines + crashes: {mixing * 1000:0.000} ms (x{mixing / baseline:0.0} baseline)");
        Console.WriteLine($"  mixing share of a 33 ms frame: {(mixing - baseline) / (1 / 30.0) * 100:0.00} %");
        Console.WriteLine($"  allocated in steady state: {bytes / (double)(frames - 100):0.0} bytes per frame");
        return 0;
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
