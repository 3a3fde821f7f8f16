using System.IO.Compression;
using System.Numerics;
using System.Text;
using Wreckway.Engine;

/// <summary>
/// One recorded level run: what decides it (the level, the vehicle, the seed, the timing at its
/// start and every frame's length and controls), the checksums of the world's bodies taken about
/// once a second, the hits (for the timeline), and how it ended (for the check at the end and
/// for the menus). Kept as a small versioned binary file (<see cref="ToBytes"/>, <see cref="FromBytes"/>).
/// </summary>
public sealed class ReplayData
{
    /// <summary>"WRPL": the first four bytes of every replay file.</summary>
    public static ReadOnlySpan<byte> Magic => "WRPL"u8;

    /// <summary>The format this game writes and plays.</summary>
    public const ushort FormatVersion = 2;

    public int levelIndex;
    /// <summary>The level document's name, so a replay never plays in another level.</summary>
    public string levelName = "";
    public int vehicleIndex;
    public int seed;
    /// <summary>Whether the run began behind the newcomer guide (the intro then starts on a recorded frame).</summary>
    public bool guided;
    /// <summary>Whether the frame the run began in still read its input after the start (then its controls are the first frame written).</summary>
    public bool firstFrameCaptured;
    public long recordedUtcTicks;
    public FrameTimeState start;

    /// <summary>Frames of the run, coded by <see cref="ReplayFrameCodec"/> (frame 0 is the rest of the frame the run began in).</summary>
    public byte[] frames = Array.Empty<byte>();
    public int frameCount;
    /// <summary>Ticks of real time from the start to the end.</summary>
    public long totalTicks;
    /// <summary>Physics steps from the start to the end.</summary>
    public int steps;

    public readonly List<ReplayChecksum> checks = new();
    public readonly List<ReplayHit> hits = new();
    /// <summary>The car's pose every fifth of a second from its release (for the ghost of a best run).</summary>
    public readonly List<ReplayGhostPose> ghost = new();
    public ReplayOutcome outcome = new();

    /// <summary>Seconds of real time the run lasted.</summary>
    public double Seconds => totalTicks / (double)Engine.FrameTicksPerSecond;

    /// <summary>The file: magic, version, payload length, payload, and a 64-bit check of the payload.</summary>
    public byte[] ToBytes()
    {
        var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(levelIndex);
            w.Write(levelName);
            w.Write(vehicleIndex);
            w.Write(seed);
            w.Write(guided);
            w.Write(firstFrameCaptured);
            w.Write(recordedUtcTicks);
            w.Write(start.RealTime);
            w.Write(start.GameTime);
            w.Write(start.FixedTime);
            w.Write(start.Accumulator);
            w.Write(start.DeltaTime);
            w.Write(start.UnscaledDeltaTime);
            w.Write(start.TimeScale);
            w.Write(start.FixedDeltaTime);
            w.Write(frameCount);
            w.Write(totalTicks);
            w.Write(steps);
            w.Write(checks.Count);
            foreach (var c in checks)
            {
                w.Write(c.frame);
                w.Write(c.step);
                w.Write(c.sum);
            }
            w.Write(hits.Count);
            foreach (var h in hits)
            {
                w.Write(h.frame);
                w.Write(h.area);
                w.Write(h.strength);
            }
            outcome.Write(w);
            w.Write(ghost.Count);
            foreach (var g in ghost)
            {
                w.Write(g.time);
                w.Write(g.position.X); w.Write(g.position.Y); w.Write(g.position.Z);
                w.Write(g.rotation.X); w.Write(g.rotation.Y); w.Write(g.rotation.Z); w.Write(g.rotation.W);
            }
            var packed = new MemoryStream();
            using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(frames);
            w.Write((int)packed.Length);
            w.Write(packed.GetBuffer(), 0, (int)packed.Length);
        }
        var body = payload.GetBuffer().AsSpan(0, (int)payload.Length);
        var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(body.Length);
            w.Write(body);
            w.Write(Fnv.Hash(body));
        }
        return file.ToArray();
    }

    /// <summary>Reads a replay file; anything but a whole file of this game's format is refused with <see cref="ReplayFileException"/>.</summary>
    public static ReplayData FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 10 || !bytes[..4].SequenceEqual(Magic)) throw new ReplayFileException(ReplayFault.NotAReplay);
        ushort version = BitConverter.ToUInt16(bytes.Slice(4, 2));
        if (version != FormatVersion) throw new ReplayFileException(ReplayFault.OtherVersion, version);
        int length = BitConverter.ToInt32(bytes.Slice(6, 4));
        if (length < 0 || bytes.Length < 10 + (long)length + 8) throw new ReplayFileException(ReplayFault.Truncated);
        if (bytes.Length > 10 + (long)length + 8) throw new ReplayFileException(ReplayFault.Damaged);
        var body = bytes.Slice(10, length);
        if (BitConverter.ToUInt64(bytes.Slice(10 + length, 8)) != Fnv.Hash(body)) throw new ReplayFileException(ReplayFault.Damaged);
        try
        {
            return ReadPayload(body.ToArray());
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or ArgumentException or OverflowException)
        {
            // The check matched but the content does not read: a file written wrongly, not a torn one.
            throw new ReplayFileException(ReplayFault.Damaged);
        }
    }

    static ReplayData ReadPayload(byte[] body)
    {
        using var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
        var d = new ReplayData
        {
            levelIndex = r.ReadInt32(),
            levelName = r.ReadString(),
            vehicleIndex = r.ReadInt32(),
            seed = r.ReadInt32(),
            guided = r.ReadBoolean(),
            firstFrameCaptured = r.ReadBoolean(),
            recordedUtcTicks = r.ReadInt64(),
        };
        d.start = new FrameTimeState
        {
            RealTime = r.ReadDouble(),
            GameTime = r.ReadDouble(),
            FixedTime = r.ReadDouble(),
            Accumulator = r.ReadDouble(),
            DeltaTime = r.ReadSingle(),
            UnscaledDeltaTime = r.ReadSingle(),
            TimeScale = r.ReadSingle(),
            FixedDeltaTime = r.ReadSingle(),
        };
        d.frameCount = r.ReadInt32();
        d.totalTicks = r.ReadInt64();
        d.steps = r.ReadInt32();
        int checks = Count(r.ReadInt32());
        for (int i = 0; i < checks; i++) d.checks.Add(new ReplayChecksum(r.ReadInt32(), r.ReadInt32(), r.ReadUInt64()));
        int hits = Count(r.ReadInt32());
        for (int i = 0; i < hits; i++) d.hits.Add(new ReplayHit(r.ReadInt32(), r.ReadInt32(), r.ReadSingle()));
        d.outcome = ReplayOutcome.Read(r);
        int poses = Count(r.ReadInt32());
        for (int i = 0; i < poses; i++)
            d.ghost.Add(new ReplayGhostPose(r.ReadSingle(),
                new System.Numerics.Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                new System.Numerics.Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle())));
        int packed = Count(r.ReadInt32());
        var z = r.ReadBytes(packed);
        if (z.Length != packed) throw new EndOfStreamException();
        using (var inflate = new DeflateStream(new MemoryStream(z), CompressionMode.Decompress))
        {
            var frames = new MemoryStream();
            inflate.CopyTo(frames);
            d.frames = frames.ToArray();
        }
        if (r.BaseStream.Position != body.Length) throw new InvalidDataException("bytes after the frames");
        if (d.frameCount < 1 || d.levelIndex < 0 || d.vehicleIndex < 0) throw new InvalidDataException("no frames");
        return d;
    }

    static int Count(int n) => n is >= 0 and <= 1 << 24 ? n : throw new InvalidDataException("a count out of range");
}
