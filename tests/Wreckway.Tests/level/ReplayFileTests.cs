/*
 * Round-trips a recorded replay through its byte form, then spoils those bytes to see each
 * refusal. Sample builds the recording: it packs the controls from Frames with ReplayFrameCodec
 * and adds a start state, checks, hits and an outcome. The round-trip test reads it back with
 * ReplayData.FromBytes and decodes the packed frames through ReplayTrack, while the refusal tests
 * alter the bytes, or the frames before they are written, and expect a ReplayFileException. Frames
 * must give equal values on each call, because the expected controls are built a second time for
 * the comparison.
 */
using System.Numerics;
using Xunit;

namespace GameTests.Level;

/// <summary>The replay file: what it keeps comes back bit for bit, and anything but a whole file of this format is refused with its reason.</summary>
public sealed class ReplayFileTests
{
    static ReplayControls Driving(float angle, bool speedUp = true) => new()
    {
        angle = angle, speedUp = speedUp, gear = Gear.Forward, startTimeScale = 1f, timeScale = 1f, fixedDeltaTime = 0.02f,
        steerBlend = 0.2f, returnBlend = 0.2f, endTimeScale = 1f, endFixedDeltaTime = 0.02f,
    };

    static ReplayControls[] Frames()
    {
        var pause = Driving(0.25f);
        pause.endTimeScale = 0f;
        pause.endPause = true;
        var paused = Driving(0.25f);
        paused.startTimeScale = paused.timeScale = paused.endTimeScale = 0f;
        paused.pause = paused.endPause = true;
        var reverse = Driving(-1f, speedUp: false);
        reverse.startTimeScale = 0.5f; // changed between two frames
        reverse.stop = true;
        reverse.gear = Gear.Backword;
        var sos = Driving(-1f);
        sos.events = (byte)(ReplayEvents.Sos | ReplayEvents.CloseDialogue);
        var neutral = Driving(BitConverter.Int32BitsToSingle(0x3EAAAAAB)); // a third, to the last bit
        neutral.gear = Gear.Empty;
        neutral.steerBlend = 0.35f;
        // The list mixes a mostly default first frame, two identical ones and changes of pause,
        // gear, time scale and events, so the codec meets both repeats and jumps. Negative zero
        // comes last to test the sign bit.
        return new[] { new ReplayControls { timeScale = 1f, fixedDeltaTime = 0.02f, endTimeScale = 1f, endFixedDeltaTime = 0.02f }, Driving(0f), Driving(0f), pause, paused, reverse, sos, neutral, Driving(-0f) };
    }

    static ReplayData Sample()
    {
        var frames = new MemoryStream();
        var previous = new ReplayControls();
        var controls = Frames();
        // The codec takes the previous controls by ref, so frames must be written in playing order
        // with the same variable. Ticks are 0 for the first frame and then 1093 up to 1100, all
        // different, so a shifted or swapped value shows.
        for (int i = 0; i < controls.Length; i++) ReplayFrameCodec.Write(frames, i == 0 ? 0 : 1092 + i, controls[i], ref previous);
        // frameCount and totalTicks must agree with the loop above: the eight frames after the
        // first add 8 × 1092 + 36 = 8772 ticks.
        var d = new ReplayData
        {
            levelIndex = 2, levelName = "desert-scrapyard", vehicleIndex = 3, seed = 12345, guided = true, firstFrameCaptured = true,
            recordedUtcTicks = 638_000_000_000_000_000, frames = frames.ToArray(), frameCount = controls.Length,
            totalTicks = Enumerable.Range(1, controls.Length - 1).Sum(i => 1092L + i), steps = 7,
        };
        d.start = new Wreckway.Engine.FrameTimeState { RealTime = 12.345678901234, GameTime = 11.5, FixedTime = 11.48, Accumulator = 0.0123, DeltaTime = 1 / 60f, UnscaledDeltaTime = 1 / 60f, TimeScale = 1, FixedDeltaTime = 0.02f };
        d.checks.Add(new ReplayChecksum(3, 2, 0xDEADBEEFCAFEF00DUL));
        d.hits.Add(new ReplayHit(5, 4, 13.5f));
        d.outcome = new ReplayOutcome { mode = GradeMode.CrashMode, seconds = 17, points = 75, coins = 3375, cups = 2, count = 0, grade = new[] { 17, 30, 5, 40 }, wrecked = { 2, 5, 1 }, dented = { 2, 5 }, position = new Vector3(1.5f, 0.25f, -30f), rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0) };
        return d;
    }

    [Fact]
    public void Replay_WrittenAndReadBack_KeepsEveryFrameAndFigureBitForBit()
    {
        var d = Sample();
        var back = ReplayData.FromBytes(d.ToBytes());
        Assert.Equal((d.levelIndex, d.levelName, d.vehicleIndex, d.seed, d.guided, d.firstFrameCaptured, d.recordedUtcTicks), (back.levelIndex, back.levelName, back.vehicleIndex, back.seed, back.guided, back.firstFrameCaptured, back.recordedUtcTicks));
        Assert.Equal(d.start, back.start);
        Assert.Equal((d.frameCount, d.totalTicks, d.steps), (back.frameCount, back.totalTicks, back.steps));
        Assert.Equal(d.checks, back.checks);
        Assert.Equal(d.hits, back.hits);
        Assert.Null(d.outcome.Differences(back.outcome));
        Assert.Equal(d.outcome.position, back.outcome.position);
        Assert.Equal(d.outcome.rotation, back.outcome.rotation);
        var track = new ReplayTrack(back);
        Assert.Equal(Frames(), track.controls);
        Assert.Equal(new[] { 0, 1093, 1094, 1095, 1096, 1097, 1098, 1099, 1100 }, track.ticks);
        Assert.Equal(-0f, track.controls[^1].angle); // the sign of a zero is a bit like any other
        // Zero and negative zero compare equal, so it takes IsNegative to prove that the sign
        // survived.
        Assert.True(float.IsNegative(track.controls[^1].angle));
    }

    [Fact]
    public void Frames_SteadyDriving_CostThreeBytesAFrame()
    {
        var frames = new MemoryStream();
        var previous = new ReplayControls();
        ReplayFrameCodec.Write(frames, 0, Driving(0.5f), ref previous);
        // The first write starts from default controls, so its size is left out; the 100 repeats
        // after it cost 3 bytes each, 300 in all, with their tick count of 1092 included.
        long first = frames.Length;
        for (int i = 0; i < 100; i++) ReplayFrameCodec.Write(frames, 1092, Driving(0.5f), ref previous);
        Assert.Equal(300, frames.Length - first);
    }

    /// <summary>
    /// Each row spoils a good file in one way. Byte 4 holds the format number, and it is changed
    /// without renewing the check, yet the version is what must be reported. A short file counts as
    /// truncated even when just its last 3 bytes are gone, while an extra or altered byte counts as
    /// damage. Empty input is no replay at all, not a truncated one.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, ReplayFault, string> Refusals => new()
    {
        { "the format before this one", b => { var c = (byte[])b.Clone(); c[4] = 1; return c; }, ReplayFault.OtherVersion, "这个回放来自另一个版本（格式 1），无法播放" },
        { "a later format", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; }, ReplayFault.OtherVersion, "这个回放来自另一个版本（格式 9），无法播放" },
        { "cut off in the frames", b => b[..(b.Length - 40)], ReplayFault.Truncated, "回放文件不完整，无法播放" },
        { "cut off in the header", b => b[..12], ReplayFault.Truncated, "回放文件不完整，无法播放" },
        { "cut off before the check", b => b[..(b.Length - 3)], ReplayFault.Truncated, "回放文件不完整，无法播放" },
        { "one byte changed", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x10; return c; }, ReplayFault.Damaged, "回放文件已损坏，无法播放" },
        { "bytes added", b => b.Concat(new byte[] { 0 }).ToArray(), ReplayFault.Damaged, "回放文件已损坏，无法播放" },
        { "not a replay", b => "{\"levelUnlock\":[true]}"u8.ToArray(), ReplayFault.NotAReplay, "这不是回放文件" },
        { "empty", b => Array.Empty<byte>(), ReplayFault.NotAReplay, "这不是回放文件" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Replay_NotAWholeFileOfThisFormat_IsRefusedWithItsReason(string what, Func<byte[], byte[]> spoil, ReplayFault fault, string message)
    {
        var bytes = spoil(Sample().ToBytes());
        var e = Assert.Throws<ReplayFileException>(() => ReplayData.FromBytes(bytes));
        Assert.True(e.Fault == fault, what);
        Assert.Equal(message, e.Text);
    }

    [Fact]
    public void Replay_WithAValidCheckButFramesThatDoNotRead_IsRefusedAsDamaged()
    {
        // Written by a faulty writer, not torn: the file's check holds, its frames do not.
        var d = Sample();
        // ToBytes runs after the cut, so its check covers the shortened frames while frameCount
        // still says nine. The lambda spans both reading and decoding, so either step may be the
        // one that refuses.
        d.frames = d.frames[..^2];
        var e = Assert.Throws<ReplayFileException>(() => new ReplayTrack(ReplayData.FromBytes(d.ToBytes())));
        Assert.Equal(ReplayFault.Damaged, e.Fault);
    }
}
