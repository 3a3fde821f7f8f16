/// <summary>
/// The frames of a run as bytes: per frame its length in ticks (a variable-length integer) and a
/// mask of what changed since the frame before, followed by the changed values. Floats are kept
/// bit for bit. Steady driving costs three bytes a frame before compression.
/// </summary>
public static class ReplayFrameCodec
{
    /// <summary>
    /// Each bit says that a value or group follows the mask. Write and Read must handle the groups
    /// in the same order, since nothing in the data labels them.
    /// </summary>
    const byte AngleBit = 1, FlagsBit = 2, ScaleBit = 4, StepBit = 8, BlendBit = 16, EventBit = 32, EndBit = 64, StartBit = 128;

    /// <summary>
    /// The caller passes the same previous from frame to frame; it is overwritten here with the
    /// frame just written. Its starting value must match the controls that the reader starts from,
    /// or the fields left out of the first frame come back different.
    /// </summary>
    public static void Write(Stream s, int ticks, in ReplayControls c, ref ReplayControls previous)
    {
        WriteVarint(s, (uint)ticks);
        byte flags = Flags(c), before = Flags(previous);
        byte mask = 0;
        if (!Same(c.angle, previous.angle)) mask |= AngleBit;
        if (flags != before) mask |= FlagsBit;
        if (!Same(c.timeScale, previous.timeScale)) mask |= ScaleBit;
        if (!Same(c.fixedDeltaTime, previous.fixedDeltaTime)) mask |= StepBit;
        // These four share one bit, so a change in any of them writes all four.
        if (!Same(c.steerBlend, previous.steerBlend) || !Same(c.returnBlend, previous.returnBlend)
            || !Same(c.keySensitivity, previous.keySensitivity) || !Same(c.keyReturnSpeed, previous.keyReturnSpeed)) mask |= BlendBit;
        if (!Same(c.keySteer, previous.keySteer)) mask |= EventBit;
        // Presses are tested against zero, not against the frame before, so the same press in two
        // successive frames is written twice.
        if (c.events != 0) mask |= EventBit;
        // The end values are compared with this frame's own scale, step and pause, so a change
        // that holds from the input onward needs no end group.
        if (!c.EndsAsItBegan) mask |= EndBit;
        // A frame normally starts with the scale the last one ended with, so only a change between
        // the two costs four bytes.
        if (!Same(c.startTimeScale, previous.endTimeScale)) mask |= StartBit;
        s.WriteByte(mask);
        if ((mask & AngleBit) != 0) WriteFloat(s, c.angle);
        if ((mask & FlagsBit) != 0) s.WriteByte(flags);
        if ((mask & ScaleBit) != 0) WriteFloat(s, c.timeScale);
        if ((mask & StepBit) != 0) WriteFloat(s, c.fixedDeltaTime);
        if ((mask & BlendBit) != 0)
        {
            WriteFloat(s, c.steerBlend);
            WriteFloat(s, c.returnBlend);
            WriteFloat(s, c.keySensitivity);
            WriteFloat(s, c.keyReturnSpeed);
        }
        if ((mask & EventBit) != 0)
        {
            // The presses of the frame, and the steering keys' say (which changes about as seldom).
            s.WriteByte(c.events);
            WriteFloat(s, c.keySteer);
        }
        if ((mask & EndBit) != 0)
        {
            WriteFloat(s, c.endTimeScale);
            WriteFloat(s, c.endFixedDeltaTime);
            s.WriteByte(c.endPause ? (byte)1 : (byte)0);
        }
        if ((mask & StartBit) != 0) WriteFloat(s, c.startTimeScale);
        previous = c;
        previous.events = 0;
    }

    /// <summary>Reads one frame; false at the clean end of the data. Damaged data throws <see cref="InvalidDataException"/>.</summary>
    public static bool Read(ref ReadOnlySpan<byte> data, out int ticks, ref ReplayControls c)
    {
        // On entry c holds the frame before, and fields whose bit is clear keep that value. A
        // throw can leave data and c partly advanced.
        ticks = 0;
        // Running out is a normal end only here, between frames; inside a frame Take and ReadFloat
        // throw.
        if (data.IsEmpty) return false;
        ticks = (int)ReadVarint(ref data);
        byte mask = Take(ref data);
        // Saved now because the end group below overwrites it, and a clear StartBit means this
        // value.
        float previousEnd = c.endTimeScale;
        if ((mask & AngleBit) != 0) c.angle = ReadFloat(ref data);
        if ((mask & FlagsBit) != 0) SetFlags(ref c, Take(ref data));
        if ((mask & ScaleBit) != 0) c.timeScale = ReadFloat(ref data);
        if ((mask & StepBit) != 0) c.fixedDeltaTime = ReadFloat(ref data);
        if ((mask & BlendBit) != 0)
        {
            c.steerBlend = ReadFloat(ref data);
            c.returnBlend = ReadFloat(ref data);
            c.keySensitivity = ReadFloat(ref data);
            c.keyReturnSpeed = ReadFloat(ref data);
        }
        if ((mask & EventBit) != 0)
        {
            c.events = Take(ref data);
            c.keySteer = ReadFloat(ref data);
        }
        else c.events = 0;
        if ((mask & EndBit) != 0)
        {
            c.endTimeScale = ReadFloat(ref data);
            c.endFixedDeltaTime = ReadFloat(ref data);
            byte p = Take(ref data);
            if (p > 1) throw new InvalidDataException("a frame has an unknown pause");
            c.endPause = p == 1;
        }
        else
        {
            // Must come after the scale, step and flags are read, since it copies this frame's
            // values.
            c.endTimeScale = c.timeScale;
            c.endFixedDeltaTime = c.fixedDeltaTime;
            c.endPause = c.pause;
        }
        c.startTimeScale = (mask & StartBit) != 0 ? ReadFloat(ref data) : previousEnd;
        return true;
    }

    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>
    /// Gear is stored plus one in bits 3 and 4, so -1, 0 and 1 become 0, 1 and 2. Gear 1 with
    /// speedUp gives 16 + 1 = 17.
    /// </summary>
    static byte Flags(in ReplayControls c) =>
        (byte)((c.speedUp ? 1 : 0) | (c.stop ? 2 : 0) | (c.pause ? 4 : 0) | (((int)c.gear + 1) & 3) << 3 | (c.steerByKeys ? 32 : 0));

    static void SetFlags(ref ReplayControls c, byte f)
    {
        int gear = ((f >> 3) & 3) - 1;
        // A stored gear of 3 or either of the top two bits is refused before c is touched.
        if (gear > 1 || (f & ~0x3F) != 0) throw new InvalidDataException("a frame has an unknown gear");
        c.steerByKeys = (f & 32) != 0;
        c.speedUp = (f & 1) != 0;
        c.stop = (f & 2) != 0;
        c.pause = (f & 4) != 0;
        c.gear = (Gear)gear;
    }

    /// <summary>
    /// Seven bits a byte, lowest first, with the top bit set while more follow: 300 becomes AC 02.
    /// </summary>
    static void WriteVarint(Stream s, uint v)
    {
        while (v >= 0x80)
        {
            s.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        s.WriteByte((byte)v);
    }

    static uint ReadVarint(ref ReadOnlySpan<byte> data)
    {
        uint v = 0;
        // Shifts 0 to 28 allow five bytes, enough for 32 bits; a fifth that still asks for more
        // throws.
        for (int shift = 0; shift < 32; shift += 7)
        {
            byte b = Take(ref data);
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new InvalidDataException("a frame length is too long");
    }

    static void WriteFloat(Stream s, float f)
    {
        Span<byte> b = stackalloc byte[4];
        BitConverter.TryWriteBytes(b, f);
        // Keeps the stored order little-endian on any machine; ReadFloat reverses likewise.
        if (!BitConverter.IsLittleEndian) b.Reverse();
        s.Write(b);
    }

    static float ReadFloat(ref ReadOnlySpan<byte> data)
    {
        if (data.Length < 4) throw new InvalidDataException("the frames end inside a frame");
        Span<byte> b = stackalloc byte[4];
        data[..4].CopyTo(b);
        data = data[4..];
        if (!BitConverter.IsLittleEndian) b.Reverse();
        return BitConverter.ToSingle(b);
    }

    static byte Take(ref ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) throw new InvalidDataException("the frames end inside a frame");
        byte b = data[0];
        data = data[1..];
        return b;
    }
}
