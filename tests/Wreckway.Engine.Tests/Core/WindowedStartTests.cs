/*
 * Starts a real WindowedHost for a frame or two and records, from the callbacks it is given, what
 * has happened by each point. One test covers the work run while the window opens, the other the
 * moment the sound device gets ready, which it reads from the log.
 */
using Wreckway.Engine.Tests.Audio;
using Xunit;

namespace Wreckway.Engine.Tests;

/// <summary>
/// What the windowed host does around its first frame: work handed to it runs on a worker while the
/// window opens, and the sound device waits until that frame is on screen.
/// </summary>
[Trait("Category", "Windowed")]
public sealed class WindowedStartTests
{
    [WindowedTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorkWhileOpening_RunsOffTheMainThreadBeforeSetup_AndWhatItThrowsComesOutOfRun(bool fails)
    {
        // -1 means the work never ran; the setup callback also uses it to tell whether the work
        // came first.
        int main = Environment.CurrentManagedThreadId, worker = -1;
        bool doneBeforeSetup = false, setupRan = false, windowAtSetup = false;
        // Held in a delegate so that one start serves both outcomes. The host is disposed inside
        // it, also when Run throws, so the window check at the end sees the state after closing.
        var run = () =>
        {
            using var host = new WindowedHost(new WindowedHostOptions { Width = 320, Height = 180, MaxFrames = 1, Resizable = false });
            host.Run(_ =>
            {
                setupRan = true;
                doneBeforeSetup = worker >= 0;
                windowAtSetup = Platform.HasWindow;
            }, () =>
            {
                Assert.False(Platform.HasWindow); // nothing of the window is there to use
                worker = Environment.CurrentManagedThreadId;
                // Thrown on the worker, this must reach the caller of Run with its type and
                // message intact, and setup must be skipped.
                if (fails) throw new InvalidDataException("damaged content");
            });
        };
        if (fails)
        {
            var e = Assert.Throws<InvalidDataException>(run);
            Assert.Equal("damaged content", e.Message);
            Assert.False(setupRan);
        }
        else
        {
            run();
            Assert.True(setupRan);
            Assert.True(doneBeforeSetup, "setup ran before the work was done");
            Assert.True(windowAtSetup);
        }
        Assert.NotEqual(-1, worker);
        Assert.NotEqual(main, worker);
        Assert.False(Platform.HasWindow); // the window was closed in either case
    }

    [AudioWindowedFact]
    public void SoundDevice_OpensOnceTheFirstFrameIsOnScreen_NotBeforeItIsDrawn()
    {
        int before = -1, drawn = -1, shown = -1;
        using (var host = new WindowedHost(new WindowedHostOptions { Width = 320, Height = 180, MaxFrames = 2, Resizable = false }))
        {
            host.FrameDrawn += h => { if (h.FramesDrawn == 1) drawn = ReadyLines(); };
            host.FramePresented += h => { if (h.FramesDrawn == 1) shown = ReadyLines(); };
            host.Run(_ =>
            {
                // Earlier tests may have left ready lines in the shared log, so the later counts
                // are compared with this one rather than with 0 and 1.
                before = ReadyLines();
                var s = new GameObject("Speaker").AddComponent<AudioSource>();
                // One second of silence, looped so that the source does not run out while the
                // frames are drawn.
                s.Clip = AudioClip.Create("hum", new float[AudioSystem.MixRate], 1, AudioSystem.MixRate);
                s.Loop = true;
                s.Play();
            });
        }
        Assert.Equal(before, drawn);
        Assert.Equal(before + 1, shown);
    }

    /// <summary>
    /// Matches the whole log line, so rewording that message would leave the count at 0 and fail
    /// the test.
    /// </summary>
    static int ReadyLines() => Log.History().Count(l => l == "audio: sound device ready");
}
