/*
 * Loads pictures into CPU images through Load, which gives them all the same RGBA layout, then
 * compares, tiles or crops them. Each command returns 0 on success, 1 when the pictures cannot be
 * compared or the output cannot be written, and 2 for bad usage. A picture that does not load ends
 * in an exception from Load instead. Images are native memory, so the commands release them in
 * finally blocks.
 */
using System.Globalization;
using Rl = Raylib_cs;

/// <summary>
/// Screenshot helpers for before/after checks of the renderer (no window needed):
/// `shot-diff A.png B.png` prints how far two pictures of the same size differ, and
/// `shot-montage OUT.png COLUMNS A.png B.png ...` lays pictures out in a grid, row by row, halved.
/// </summary>
internal static class ShotTools
{
    public static int Diff(string[] args)
    {
        if (args.Length < 2) { Console.WriteLine("shot-diff A.png B.png"); return 2; }
        var a = Load(args[0]);
        var b = Load(args[1]);
        try
        {
            if (a.Width != b.Width || a.Height != b.Height) { Console.WriteLine("shot-diff: the pictures differ in size"); return 1; }
            // The cast comes before the multiplication, so the pixel count is computed in 64 bits.
            long n = (long)a.Width * a.Height, over8 = 0, over24 = 0, sum = 0;
            int max = 0;
            for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var ca = Rl.Raylib.GetImageColor(a, x, y);
                var cb = Rl.Raylib.GetImageColor(b, x, y);
                // A pixel's difference is its largest colour channel gap, and alpha is ignored.
                // (10, 20, 30) against (13, 20, 20) gives 10, which counts as over 8 but not over
                // 24.
                int d = Math.Max(Math.Abs(ca.R - cb.R), Math.Max(Math.Abs(ca.G - cb.G), Math.Abs(ca.B - cb.B)));
                sum += d;
                max = Math.Max(max, d);
                if (d > 8) over8++;
                if (d > 24) over24++;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"shot-diff: mean {sum / (double)n:F3} of 255, max {max}, {100.0 * over8 / n:F3} % of pixels off by more than 8, {100.0 * over24 / n:F3} % by more than 24"));
            // Returns 0 however far the pictures differ; only the printed figures tell.
            return 0;
        }
        finally { Rl.Raylib.UnloadImage(a); Rl.Raylib.UnloadImage(b); }
    }

    public static int Montage(string[] args)
    {
        if (args.Length < 3 || !int.TryParse(args[1], out int cols) || cols < 1) { Console.WriteLine("shot-montage OUT.png COLUMNS A.png B.png ..."); return 2; }
        // ToList loads each picture once; a lazy sequence would load them again on every pass and
        // leave the finally block freeing other copies.
        var pictures = args[2..].Select(Load).ToList();
        try
        {
            // Each cell is half the largest width and height, and smaller pictures are stretched
            // to fill it.
            int w = pictures.Max(p => p.Width) / 2, h = pictures.Max(p => p.Height) / 2, gap = 8;
            // Rounds up, so 5 pictures in 2 columns take 3 rows.
            int rows = (pictures.Count + cols - 1) / cols;
            var sheet = Rl.Raylib.GenImageColor(cols * w + (cols + 1) * gap, rows * h + (rows + 1) * gap, new Rl.Color(20, 20, 24, 255));
            for (int i = 0; i < pictures.Count; i++)
            {
                var p = pictures[i];
                // With 2 columns and 640 by 360 cells, picture 3 goes to column 1, row 1, at x =
                // 656, y = 376.
                var dest = new Rl.Rectangle(gap + (i % cols) * (w + gap), gap + (i / cols) * (h + gap), w, h);
                Rl.Raylib.ImageDraw(ref sheet, p, new Rl.Rectangle(0, 0, p.Width, p.Height), dest, Rl.Color.White);
            }
            bool ok = Rl.Raylib.ExportImage(sheet, args[0]);
            Rl.Raylib.UnloadImage(sheet);
            Console.WriteLine(ok ? "shot-montage: " + args[0] : "shot-montage: could not write " + args[0]);
            return ok ? 0 : 1;
        }
        finally { foreach (var p in pictures) Rl.Raylib.UnloadImage(p); }
    }

    /// <summary>shot-crop IN OUT X Y W H [ZOOM]: a piece of a picture, blown up by a whole factor (nearest pixels) to look at edges.</summary>
    public static int Crop(string[] args)
    {
        // Takes four numbers plus an optional zoom and ignores later arguments. Too few arguments
        // give an empty array, which leads to the usage line.
        int[] n = args.Length >= 6 ? args[2..Math.Min(args.Length, 7)].Select(int.Parse).ToArray() : [];
        if (n.Length < 4) { Console.WriteLine("shot-crop IN.png OUT.png X Y W H [ZOOM]"); return 2; }
        int zoom = n.Length > 4 ? Math.Max(1, n[4]) : 1;
        var img = Load(args[0]);
        try
        {
            Rl.Raylib.ImageCrop(ref img, new Rl.Rectangle(n[0], n[1], n[2], n[3]));
            // Uses the size after the crop, since raylib trims a rectangle that reaches past the
            // picture's edge.
            if (zoom > 1) Rl.Raylib.ImageResizeNN(ref img, img.Width * zoom, img.Height * zoom);
            bool ok = Rl.Raylib.ExportImage(img, args[1]);
            Console.WriteLine(ok ? "shot-crop: " + args[1] : "shot-crop: could not write " + args[1]);
            return ok ? 0 : 1;
        }
        finally { Rl.Raylib.UnloadImage(img); }
    }

    static Rl.Image Load(string path)
    {
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        var img = Rl.Raylib.LoadImage(path);
        if (!Rl.Raylib.IsImageValid(img)) throw new FileNotFoundException("no picture at " + path);
        // One shared format lets pictures stored in different pixel formats be compared and
        // combined.
        Rl.Raylib.ImageFormat(ref img, Rl.PixelFormat.UncompressedR8G8B8A8);
        return img;
    }
}

internal static partial class BenchmarkCatalog
{
    static void Register_ShotDiff() => Program.Add("shot-diff", ShotTools.Diff);
    static void Register_ShotMontage() => Program.Add("shot-montage", ShotTools.Montage);
    static void Register_ShotCrop() => Program.Add("shot-crop", ShotTools.Crop);
}
