using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Wreckway.Engine;

/// <summary>
/// --passes: waits for the GL to finish as the renderer's drawing begins and after each of its
/// passes, and times them, so a frame's cost splits into the shadow maps, the solid meshes, and
/// sky, glass and effects (the rest is the game, the interface and presenting). Waiting keeps the
/// software renderer's threads from overlapping the game's, so frames run slower than without it;
/// the split is what it is for. Linux only: it calls the system's GL directly.
/// </summary>
internal sealed class PassClock
{
    [DllImport("libGL.so.1")]
    static extern void glFinish();

    static readonly string[] Names = ["shadow maps", "solid meshes", "sky, glass and effects"];
    readonly List<double>[] spans = [new(), new(), new()];
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastMark;

    public void Start() => WorldRenderer.PassDone = Mark;

    public void Stop() => WorldRenderer.PassDone = null;

    void Mark(int pass)
    {
        glFinish();
        double now = clock.Elapsed.TotalMilliseconds;
        if (pass > 0) spans[pass - 1].Add(now - lastMark);
        lastMark = now;
    }

    public string Report()
    {
        var parts = new List<string>();
        for (int i = 0; i < spans.Length; i++)
        {
            var s = spans[i].ToArray();
            Array.Sort(s);
            double median = s.Length > 0 ? s[s.Length / 2] : 0, p95 = s.Length > 0 ? s[Math.Min(s.Length - 1, (int)(s.Length * 0.95))] : 0;
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{Names[i]} {median:F2} (p95 {p95:F2})"));
        }
        return "  passes, median ms with the GL waited for after each: " + string.Join(", ", parts);
    }
}
