namespace Wreckway.Engine;

/// <summary>
/// One clip being played: a read position in the clip that moves with real time (times the
/// pitch), and the gains last applied so that changes are ramped, never stepped.
/// </summary>
internal sealed class Voice
{
    /// <summary>Frames over which a stopped voice fades out, so stopping never clicks.</summary>
    public const int ReleaseFrames = 240;

    /// <summary>Frames over which a gain change is spread.</summary>
    public const int RampFrames = 480;

    public int Index;
    public int Generation;
    public bool Active;
    public AudioSource? Owner;      // none while releasing
    public AudioClip Clip = null!;
    public bool IsMain;             // the source's Play voice (loops with the source); else a one-shot
    public float Scale = 1f;        // one-shot volume scale
    public double Position;         // in clip frames
    public bool Paused;
    public bool Releasing;
    public int ReleaseLeft;
    public float LastLeft, LastRight;
    public bool HasGains;           // false until the first block: the first block starts at its gain
    public long Serial;             // start order, to steal the oldest voice when the pool is full

    public int Handle => (Generation << 8) | (Index + 1);

    public bool Loops => IsMain && Owner is { Loop: true };

    /// <summary>Moves the read position by <paramref name="frames"/> output frames; false when the clip has ended.</summary>
    public bool Advance(int frames, double step)
    {
        if (Releasing)
        {
            ReleaseLeft -= frames;
            return ReleaseLeft > 0;
        }
        if (Paused) return true;
        Position += step * frames;
        int length = Clip.Samples;
        if (Position < length) return true;
        if (!Loops) return false;
        Position %= length;
        return true;
    }

    /// <summary>
    /// Adds <paramref name="frames"/> frames of this voice, resampled by <paramref name="step"/>
    /// clip frames per output frame, into the stereo buffer; false when the clip has ended.
    /// Gains move linearly from the last block's to the targets.
    /// </summary>
    public bool Mix(Span<float> stereo, int frames, double step, float targetLeft, float targetRight)
    {
        if (Paused && !Releasing) return true;
        if (Releasing)
        {
            targetLeft = targetRight = 0f;
        }
        if (!HasGains)
        {
            LastLeft = targetLeft;
            LastRight = targetRight;
            HasGains = true;
        }
        var data = Clip.Buffer;
        int length = Clip.Samples;
        bool stereoClip = Clip.Channels == 2;
        bool loops = Loops;
        int ramp = Releasing ? Math.Max(1, Math.Min(ReleaseLeft, frames)) : Math.Min(RampFrames, frames);
        float gl = LastLeft, gr = LastRight;
        float dl = (targetLeft - gl) / ramp, dr = (targetRight - gr) / ramp;
        double pos = Position;
        bool alive = true;
        int n = Releasing ? Math.Min(frames, ReleaseLeft) : frames;
        for (int f = 0; f < n; f++)
        {
            if (f < ramp) { gl += dl; gr += dr; }
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= length) i1 = loops ? 0 : i0;
            float l, r;
            if (stereoClip)
            {
                float a = data[2 * i0], b = data[2 * i1];
                l = a + (b - a) * t;
                a = data[2 * i0 + 1];
                b = data[2 * i1 + 1];
                r = a + (b - a) * t;
            }
            else
            {
                float a = data[i0], b = data[i1];
                l = r = a + (b - a) * t;
            }
            stereo[2 * f] += l * gl;
            stereo[2 * f + 1] += r * gr;
            pos += step;
            if (pos >= length)
            {
                if (!loops)
                {
                    alive = false;
                    break;
                }
                pos -= length;
                if (pos >= length) pos %= length;
            }
        }
        LastLeft = targetLeft;
        LastRight = targetRight;
        Position = pos;
        if (Releasing)
        {
            ReleaseLeft -= frames;
            return alive && ReleaseLeft > 0;
        }
        return alive;
    }
}
