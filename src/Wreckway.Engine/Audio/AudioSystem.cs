using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// The sound of one engine: the voices being played, the mixer groups and the output. Voices
/// move with real time, once per frame, whether or not a sound device is there: on the silent
/// output the positions just advance; on a device the same frames are mixed and handed to it.
/// So a source reports the same state (playing, time, one-shots ending) with and without sound.
/// Made on first use through <see cref="For"/>.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>The rate the mixer runs at, in Hz.</summary>
    public const int MixRate = 48000;

    /// <summary>Voices that can sound at once; a further one takes the place of the oldest one-shot.</summary>
    public const int MaxVoices = 64;

    const int BlockFrames = 2048;

    readonly Engine engine;
    readonly Voice[] voices = new Voice[MaxVoices];
    readonly float[] block = new float[BlockFrames * 2];
    readonly List<AudioListener> listeners = new();
    long mixedFrames;
    long serial;
    bool deviceTried;
    IAudioOutput output = SilentAudioOutput.Instance;
    float[]? capture;
    int captureFrames;

    AudioSystem(Engine engine)
    {
        this.engine = engine;
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice { Index = i };
        mixedFrames = (long)Math.Floor(engine.realTime * MixRate);
        engine.AddSystem(FramePhase.PostLateUpdate, FrameOrder.Audio, Update);
        Platform.FirstFrameShown += OnFirstFrameShown;
        Engine.EngineReplaced += Detach;
    }

    void Detach()
    {
        Platform.FirstFrameShown -= OnFirstFrameShown;
        Engine.EngineReplaced -= Detach;
    }

    // The sound device takes a while to open and nothing plays in the first frame: it waits for that frame to be on screen.
    void OnFirstFrameShown()
    {
        if (!deviceTried && Platform.HasWindow) OpenDevice();
    }

    void OpenDevice()
    {
        deviceTried = true;
        var device = RaylibAudioOutput.TryOpen(MixRate);
        if (device is not null) output = device;
    }

    /// <summary>The audio system of an engine, made on first use.</summary>
    public static AudioSystem For(Engine engine) => engine.GetService(() => new AudioSystem(engine));

    /// <summary>The audio system of the running engine.</summary>
    public static AudioSystem Current => For(Engine.Current);

    /// <summary>The running engine's audio system if it has one.</summary>
    public static AudioSystem? CurrentOrNull => Engine.CurrentOrNull?.FindService<AudioSystem>();

    public AudioMixer Mixer { get; } = new();

    /// <summary>The master group; sources without a group play into it.</summary>
    public AudioMixerGroup Master => Mixer.Master;

    /// <summary>Where the mix goes: "silent", or the sound device.</summary>
    public string OutputName => output.Name;

    /// <summary>True while a sound device plays the mix.</summary>
    public bool HasDevice => output.IsDevice;

    /// <summary>Voices sounding now (including ones fading out after a stop).</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (var v in voices) if (v.Active) n++;
            return n;
        }
    }

    /// <summary>Uses this output from the next frame on (tests and hosts).</summary>
    public void SetOutput(IAudioOutput value) => output = value ?? SilentAudioOutput.Instance;

    /// <summary>
    /// Records the next <paramref name="frames"/> mixed stereo frames (interleaved) into a buffer,
    /// mixing even on the silent output. The buffer fills as frames run; read it with <see cref="Captured"/>.
    /// </summary>
    public void StartCapture(int frames)
    {
        capture = new float[frames * 2];
        captureFrames = 0;
    }

    /// <summary>The frames recorded since <see cref="StartCapture"/>, interleaved stereo.</summary>
    public ReadOnlySpan<float> Captured => capture is null ? default : capture.AsSpan(0, captureFrames * 2);

    // --- voices, used by AudioSource ---

    internal Voice? Get(int handle)
    {
        if (handle == 0) return null;
        int index = (handle & 0xff) - 1;
        if ((uint)index >= MaxVoices) return null;
        var v = voices[index];
        return v.Active && v.Handle == handle ? v : null;
    }

    internal Voice Start(AudioSource owner, AudioClip clip, bool main, float scale, double startFrame)
    {
        var v = FreeVoice();
        v.Generation = (v.Generation + 1) & 0x7fffff;
        v.Active = true;
        v.Owner = owner;
        v.Clip = clip;
        v.IsMain = main;
        v.Scale = scale;
        v.Position = startFrame;
        v.Paused = false;
        v.Releasing = false;
        v.ReleaseLeft = 0;
        // A voice that starts inside its clip fades in from silence; one that starts at the top begins at full gain.
        v.HasGains = startFrame > 0;
        v.LastLeft = v.LastRight = 0f;
        v.Serial = ++serial;
        owner.voiceCount++;
        return v;
    }

    Voice FreeVoice()
    {
        Voice? oldest = null, oldestReleasing = null;
        foreach (var v in voices)
        {
            if (!v.Active) return v;
            if (v.Releasing)
            {
                if (oldestReleasing is null || v.Serial < oldestReleasing.Serial) oldestReleasing = v;
            }
            else if (!v.IsMain && (oldest is null || v.Serial < oldest.Serial)) oldest = v;
        }
        var victim = oldestReleasing ?? oldest;
        if (victim is null)
        {
            foreach (var v in voices)
                if (victim is null || v.Serial < victim.Serial) victim = v;
        }
        Free(victim!);
        return victim!;
    }

    /// <summary>Takes a voice from its source and lets it fade out.</summary>
    internal void Release(Voice v)
    {
        if (!v.Active || v.Releasing) return;
        Detach(v);
        v.Releasing = true;
        v.ReleaseLeft = Voice.ReleaseFrames;
    }

    void Detach(Voice v)
    {
        var owner = v.Owner;
        if (owner is null) return;
        owner.voiceCount--;
        if (owner.mainVoice == v.Handle) owner.mainVoice = 0;
        v.Owner = null;
    }

    void Free(Voice v)
    {
        Detach(v);
        v.Active = false;
        v.Releasing = false;
        v.Clip = null!;
    }

    internal void ReleaseAll(AudioSource owner)
    {
        foreach (var v in voices)
            if (v.Active && v.Owner == owner) Release(v);
    }

    internal void PauseAll(AudioSource owner, bool paused)
    {
        foreach (var v in voices)
            if (v.Active && v.Owner == owner) v.Paused = paused;
    }

    internal void AddListener(AudioListener l)
    {
        if (!listeners.Contains(l)) listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    // --- the frame ---

    void Update()
    {
        if (!deviceTried && Platform.HasWindow && !Platform.FirstFramePending) OpenDevice();
        if (output.IsDevice && !output.IsOpen)
        {
            (output as IDisposable)?.Dispose();
            output = SilentAudioOutput.Instance;
        }

        long target = (long)Math.Floor(engine.realTime * MixRate);
        long due = target - mixedFrames;
        if (due <= 0) return;
        mixedFrames = target;

        bool render = output.WantsSamples || capture is not null;
        if (!render)
        {
            Advance(due);
            return;
        }
        // After a long stall only the most recent stretch is worth hearing; the rest just passes.
        long keep = Math.Min(due, output.MaxFramesPerWrite);
        if (capture is not null) keep = due;
        if (due > keep) Advance(due - keep);
        while (keep > 0)
        {
            int n = (int)Math.Min(keep, BlockFrames);
            MixBlock(n);
            keep -= n;
        }
    }

    void Advance(long frames)
    {
        while (frames > 0)
        {
            int n = (int)Math.Min(frames, int.MaxValue / 4);
            foreach (var v in voices)
            {
                if (!v.Active) continue;
                if (!v.Advance(n, Step(v))) Free(v);
            }
            frames -= n;
        }
    }

    static double Step(Voice v)
    {
        float pitch = v.Owner?.Pitch ?? 1f;
        return v.Clip.Frequency / (double)MixRate * pitch;
    }

    void MixBlock(int frames)
    {
        var buf = block.AsSpan(0, frames * 2);
        buf.Clear();
        var listener = listeners.Count > 0 ? listeners[^1] : null;
        foreach (var v in voices)
        {
            if (!v.Active) continue;
            Gains(v, listener, out float l, out float r);
            if (!v.Mix(buf, frames, Step(v), l, r)) Free(v);
        }
        for (int i = 0; i < buf.Length; i++)
        {
            // Soft ceiling: anything past full scale is rounded off instead of wrapping or clipping hard.
            float s = buf[i];
            if (s > 0.9f || s < -0.9f) buf[i] = MathF.Sign(s) * (0.9f + 0.1f * MathF.Tanh((MathF.Abs(s) - 0.9f) * 10f));
        }
        if (capture is not null)
        {
            int room = capture.Length / 2 - captureFrames;
            int n = Math.Min(room, frames);
            buf[..(n * 2)].CopyTo(capture.AsSpan(captureFrames * 2));
            captureFrames += n;
        }
        if (output.WantsSamples) output.Write(buf);
    }

    void Gains(Voice v, AudioListener? listener, out float left, out float right)
    {
        var s = v.Owner;
        if (s is null)
        {
            left = v.LastLeft;
            right = v.LastRight;
            return;
        }
        float g = s.Mute ? 0f : s.Volume * v.Scale * (s.OutputAudioMixerGroup ?? Master).EffectiveVolume;
        float pan = s.PanStereo;
        if (s.SpatialBlend > 0f && listener is not null && !s.IsDestroyed && !listener.IsDestroyed)
        {
            Spatial(s, listener, out float att, out float spatialPan);
            float b = s.SpatialBlend;
            g *= 1f + (att - 1f) * b;
            pan += (spatialPan - pan) * b;
        }
        pan = Math.Clamp(pan, -1f, 1f);
        left = g * MathF.Min(1f, 1f - pan);
        right = g * MathF.Min(1f, 1f + pan);
    }

    static void Spatial(AudioSource s, AudioListener listener, out float attenuation, out float pan)
    {
        var lt = listener.Transform;
        Vector3 d = s.Transform.Position - lt.Position;
        float dist = d.Length();
        float min = MathF.Max(0.01f, s.MinDistance), max = MathF.Max(min, s.MaxDistance);
        // Inverse-distance roll-off from the minimum distance, faded to silence at the maximum.
        attenuation = dist <= min ? 1f : min / dist;
        if (dist >= max) attenuation = 0f;
        else if (dist > max * 0.5f) attenuation *= (max - dist) / (max * 0.5f);
        pan = dist > 1e-4f ? Math.Clamp(Vector3.Dot(d / dist, lt.Right), -1f, 1f) * 0.8f : 0f;
    }
}
