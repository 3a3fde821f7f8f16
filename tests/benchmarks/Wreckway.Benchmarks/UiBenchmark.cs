using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Wreckway.Engine;
using Image = Wreckway.Engine.Image;

/// <summary>
/// A canvas of 200 rich text labels and 300 images (solid, sprite and nine-slice) drawn through
/// the UI, against drawing the same rectangles and strings with plain raylib calls in the same
/// window. Needs a display (run under xvfb-run). Rounds of each alternate; the timed span of a frame
/// is building and issuing its drawing (the UI's update and draw, or the plain calls), while the
/// driver's flush of the last batch and the buffer swap stay outside it, as they are the same for
/// both. Reports the median frame of each, their ratio, and the bytes the UI allocates per frame
/// when nothing changes.
/// </summary>
internal static partial class BenchmarkCatalog
{
    static void Register_Ui() => Program.Add("ui", UiBenchmark.Run);
}

internal static class UiBenchmark
{
    public static int Run(string[] args)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.WriteLine("ui: needs a display (xvfb-run -a -s \"-screen 0 1280x720x24\" ...)");
            return 2;
        }
        const int W = 1280, H = 720, frames = 300, rounds = 3;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "ui benchmark");
        Platform.ScreenWidth = W;
        Platform.ScreenHeight = H;
        Platform.NotifyWindowOpened();
        using var host = new HeadlessHost();
        UiSystem.Current.Pointer = new VirtualPointer();
        var canvasGo = GameObject.Create<RectTransform>("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        var rounded = Pictures.RoundedPanel();
        var coin = Pictures.Coin();
        var texts = new string[200];
        var rects = new List<(UiRect rect, int kind)>();
        for (int i = 0; i < 300; i++)
        {
            var rt = (RectTransform)GameObject.Create<RectTransform>("I" + i, canvasGo.Transform).Transform;
            var at = new Vector2(60 + (i % 20) * 90, 60 + (i / 20) * 64);
            rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), at, new Vector2(80, 56));
            var img = rt.GameObject.AddComponent<Image>();
            int kind = i % 3;
            if (kind == 1) img.Sprite = coin;
            if (kind == 2) { img.Sprite = rounded; img.Type = ImageType.Sliced; img.BorderScale = 0.4f; }
            img.Color = new UiColor(0.9f, 0.6f + (i % 5) * 0.08f, 0.3f);
            rects.Add((new UiRect(at.X - 40, at.Y - 28, 80, 56), kind));
        }
        for (int i = 0; i < 200; i++)
        {
            var rt = (RectTransform)GameObject.Create<RectTransform>("L" + i, canvasGo.Transform).Transform;
            rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(100 + (i % 8) * 230, 80 + (i / 8) * 40), new Vector2(220, 36));
            var l = rt.GameObject.AddComponent<TextLabel>();
            l.FontSize = 24;
            l.Text = texts[i] = $"金币 ×{i * 37} 关卡{i % 12}";
            l.Color = UiColor.White;
        }
        host.Step();

        // Plain raylib: the same quads and the same strings, with a font rasterised for those characters.
        var codepoints = string.Concat(texts).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var bytes = FontStack.Default.Primary.SfntBytes();
        var emToHeight = (FontStack.Default.Primary.Ascender - FontStack.Default.Primary.Descender) / (float)FontStack.Default.Primary.UnitsPerEm;
        int fontPx = (int)MathF.Round(24 * W / 1920f * emToHeight);
        var font = Raylib.LoadFontFromMemory(".ttf", bytes, fontPx, codepoints, codepoints.Length);
        var whiteTex = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var coinTex = Raylib.LoadTextureFromImage(Raylib.GenImageColor(128, 128, Color.Gold));
        var roundTex = Raylib.LoadTextureFromImage(Raylib.GenImageColor(96, 96, Color.White));
        float k = W / 1920f;

        var ui = new List<double>();
        var plain = new List<double>();
        long allocated = 0;
        int measured = 0;
        for (int r = 0; r < rounds; r++)
        {
            Time(ui, () =>
            {
                host.Step();
                host.Engine.Render(RenderStage.Overlay);
            }, frames, measure: r > 0, ref allocated, ref measured);
            long ignore = 0; int n = 0;
            Time(plain, () =>
            {
                foreach (var (rect, kind) in rects)
                {
                    var dst = new Rectangle(rect.X * k, H - (rect.YMax * k), rect.Width * k, rect.Height * k);
                    if (kind == 2)
                    {
                        var np = new NPatchInfo { Source = new Rectangle(0, 0, 96, 96), Left = 44, Top = 44, Right = 44, Bottom = 44, Layout = NPatchLayout.NinePatch };
                        Raylib.DrawTextureNPatch(roundTex, np, dst, Vector2.Zero, 0, Color.Orange);
                    }
                    else Raylib.DrawTexturePro(kind == 1 ? coinTex : whiteTex, new Rectangle(0, 0, kind == 1 ? 128 : 1, kind == 1 ? 128 : 1), dst, Vector2.Zero, 0, Color.Orange);
                }
                for (int i = 0; i < 200; i++)
                    Raylib.DrawTextEx(font, texts[i], new Vector2((100 + (i % 8) * 230 - 110) * k, H - (80 + (i / 8) * 40 + 18) * k), fontPx, 0, Color.White);
            }, frames, measure: r > 0, ref ignore, ref n);
        }
        double uiMedian = Median(ui), plainMedian = Median(plain);
        Console.WriteLine($"ui: median {uiMedian:F3} ms/frame, plain raylib: median {plainMedian:F3} ms/frame, ratio {uiMedian / plainMedian:F2} ({ui.Count} and {plain.Count} frames)");
        Console.WriteLine($"ui: {UiSystem.Current.DrawList.QuadCount} quads per frame; allocated {(double)allocated / measured:F1} bytes/frame in steady state");
        Platform.NotifyWindowClosing();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Draws frames, adding each measured frame's milliseconds (the first round of each warms up).</summary>
    static void Time(List<double> times, Action draw, int frames, bool measure, ref long allocated, ref int measured)
    {
        for (int f = 0; f < frames; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            Rlgl.DrawRenderBatchActive();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            draw();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (measure)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                times.Add(ms);
                measured++;
            }
            Rlgl.DrawRenderBatchActive();
            Raylib.EndDrawing();
        }
    }

    static double Median(List<double> xs)
    {
        xs.Sort();
        return xs.Count == 0 ? double.NaN : xs[xs.Count / 2];
    }
}
