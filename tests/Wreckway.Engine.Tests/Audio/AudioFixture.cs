using Wreckway.Engine;

namespace Wreckway.Engine.Tests.Audio;

/// <summary>A headless engine at 100 frames a second with helpers to make sources and test clips.</summary>
public sealed class AudioFixture : IDisposable
{
    public AudioFixture()
    {
        Host = new HeadlessHost(0.01f);
        Audio = AudioSystem.Current;
    }

    public HeadlessHost Host { get; }
    public AudioSystem Audio { get; }

    public AudioSource Source(AudioClip? clip = null, bool loop = false)
    {
        var go = new GameObject("Speaker");
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    /// <summary>A mono clip of a constant level (easy to read back from the mix).</summary>
    public static AudioClip Level(float seconds, float level = 0.5f, int rate = AudioSystem.MixRate)
    {
        var d = new float[(int)(seconds * rate)];
        Array.Fill(d, level);
        return AudioClip.Create("level", d, 1, rate);
    }

    /// <summary>A mono sine of whole periods, so that it loops without a seam.</summary>
    public static AudioClip Sine(float hz, int periods, int rate = AudioSystem.MixRate, float amp = 0.5f)
    {
        int n = (int)Math.Round(periods * rate / hz);
        var d = new float[n];
        for (int i = 0; i < n; i++) d[i] = amp * MathF.Sin(2 * MathF.PI * periods * i / n);
        return AudioClip.Create("sine", d, 1, rate);
    }

    public void Dispose() => Host.Dispose();
}
