using System.Numerics;
using Raylib_cs;

namespace Wreckway.Engine;

/// <summary>
/// A picture the UI draws: its pixels live in memory (made in code or read from a file) and
/// go to the graphics card the first time it is drawn with a window open. Headless it is only
/// a size, which is all layout needs; a picture painted in code (<see cref="Painted"/>) is
/// therefore painted only when a window first draws it.
/// </summary>
public sealed class UiTexture
{
    byte[]? pixels; // RGBA, rows from the top
    Func<byte[]>? paint;
    string? file;
    Texture2D texture;
    bool uploaded, failed;

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }

    UiTexture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>A texture from RGBA bytes, rows from the top.</summary>
    public static UiTexture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"texture {name}: {rgba.Length} bytes do not make {width}x{height} RGBA pixels");
        return new UiTexture(name, width, height) { pixels = rgba };
    }

    /// <summary>
    /// A texture of a known size whose RGBA bytes (rows from the top) <paramref name="paint"/> makes
    /// the first time they are needed: when a window draws it, or <see cref="Pixels"/> is read.
    /// </summary>
    public static UiTexture Painted(string name, int width, int height, Func<byte[]> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        if (width <= 0 || height <= 0) throw new ArgumentException($"texture {name}: {width}x{height} is no picture size");
        return new UiTexture(name, width, height) { paint = paint };
    }

    /// <summary>True while a painted texture has not been painted yet.</summary>
    public bool IsPainted => paint is null;

    /// <summary>
    /// The RGBA bytes (rows from the top) of a texture made from pixels, painting them first if
    /// need be; null for a file or a texture that lives on the graphics card only. A painter that
    /// fails or gives the wrong number of bytes is logged once; the texture then has no pixels.
    /// </summary>
    public byte[]? Pixels
    {
        get
        {
            if (paint is { } p)
            {
                paint = null;
                try
                {
                    var px = p();
                    if (px.Length == Width * Height * 4) pixels = px;
                    else Log.Info($"texture {Name}: {px.Length} bytes do not make {Width}x{Height} RGBA pixels; drawn as a solid rectangle");
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Info($"texture {Name} could not be painted ({e.GetType().Name}: {e.Message}); drawn as a solid rectangle");
                }
                if (pixels is null) failed = true;
            }
            return pixels;
        }
    }

    /// <summary>Wraps a texture already on the graphics card (a glyph atlas).</summary>
    internal static UiTexture FromGpu(string name, Texture2D t) => new(name, t.Width, t.Height) { texture = t, uploaded = true };

    /// <summary>A texture from a PNG in the content folder; its size is read from the file header.</summary>
    public static UiTexture FromPng(string contentFile)
    {
        var path = ContentPaths.Resolve(contentFile);
        int w = 1, h = 1;
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[24];
            if (f.Read(head) == 24 && head[12] == 'I' && head[13] == 'H' && head[14] == 'D' && head[15] == 'R')
            {
                w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]);
                h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            }
            else Log.Info($"texture {contentFile} is not a PNG; drawn as a solid white rectangle");
        }
        catch (IOException e)
        {
            Log.Info($"texture {contentFile} cannot be read ({e.Message}); drawn as a solid white rectangle");
        }
        return new UiTexture(contentFile, w, h) { file = path };
    }

    // The textures uploaded for pictures, by picture: a picture nobody holds any more (a panel's card
    // built afresh each time it opens) frees its copy at the next sweep. Glyph atlases belong to their font.
    static readonly List<(WeakReference<UiTexture> owner, Texture2D texture)> owned = new();
    static bool hooked;

    /// <summary>How many pictures have a texture of their own on the graphics card (diagnostics, tests).</summary>
    internal static int LiveOnGpu => owned.Count;

    void Own(Texture2D t)
    {
        if (!hooked)
        {
            hooked = true;
            Platform.WindowClosing += ReleaseAll;
        }
        for (int i = 0; i < owned.Count; i++)
            if (owned[i].owner.TryGetTarget(out var o) && ReferenceEquals(o, this)) { owned[i] = (owned[i].owner, t); return; }
        owned.Add((new WeakReference<UiTexture>(this), t));
    }

    /// <summary>Frees the textures of pictures the collector has taken.</summary>
    internal static void SweepUnused()
    {
        if (!Platform.HasWindow) return;
        for (int i = owned.Count - 1; i >= 0; i--)
        {
            if (owned[i].owner.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(owned[i].texture);
            owned[i] = owned[^1];
            owned.RemoveAt(owned.Count - 1);
        }
    }

    static void ReleaseAll()
    {
        foreach (var (owner, texture) in owned)
        {
            Raylib.UnloadTexture(texture);
            if (owner.TryGetTarget(out var o)) o.DropGpu();
        }
        owned.Clear();
    }

    /// <summary>The GPU texture id, uploading on first use; 0 (solid colour) if the picture cannot be made.</summary>
    internal unsafe uint GpuId()
    {
        if (uploaded) return texture.Id;
        if (failed || !Platform.HasWindow) return 0;
        if (Pixels is { } px)
        {
            fixed (byte* p = px)
            {
                var img = new Raylib_cs.Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(img);
            }
        }
        else if (file is not null && File.Exists(file)) texture = Raylib.LoadTexture(file);
        if (failed) return 0;
        if (texture.Id == 0)
        {
            failed = true;
            Log.Info($"texture {Name} could not be loaded; drawn as a solid rectangle");
            return 0;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        uploaded = true;
        Own(texture);
        return texture.Id;
    }

    /// <summary>Shows a texture drawn on the graphics card from now on (a rendered model picture); the size stays.</summary>
    internal void AdoptGpu(Texture2D t)
    {
        if (uploaded && texture.Id != 0 && texture.Id != t.Id) Raylib.UnloadTexture(texture);
        texture = t;
        uploaded = true;
        failed = false;
        Own(t);
    }

    /// <summary>Forgets the GPU copy (the window closed).</summary>
    internal void DropGpu()
    {
        uploaded = false;
        texture = default;
    }
}

/// <summary>
/// A region of a texture with an optional nine-slice border (left, bottom, right, top, in
/// texture pixels) that keeps its size when the picture is stretched.
/// </summary>
public sealed class Sprite
{
    public Sprite(UiTexture texture, UiRect region = default, Vector4 border = default, string? name = null)
    {
        Texture = texture;
        Region = region.Width > 0 ? region : new UiRect(0, 0, texture.Width, texture.Height);
        Border = border;
        Name = name ?? texture.Name;
    }

    public UiTexture Texture { get; }

    /// <summary>The region in texture pixels, x from the left and y from the top.</summary>
    public UiRect Region { get; }

    /// <summary>Nine-slice border: left, bottom, right, top (texture pixels).</summary>
    public Vector4 Border { get; }

    public string Name { get; }

    /// <summary>How tall the picture stands in rich text, in multiples of the text's own height (1: as tall as the letters).</summary>
    public float TextScale { get; init; } = 1f;

    public float Width => Region.Width;
    public float Height => Region.Height;

    /// <summary>Texture coordinates of the region: u0, v0 at the top-left, u1, v1 at the bottom-right.</summary>
    internal (float u0, float v0, float u1, float v1) Uv
        => (Region.X / Texture.Width, Region.Y / Texture.Height, Region.XMax / Texture.Width, Region.YMax / Texture.Height);
}

/// <summary>Numbered pictures that rich text shows with &lt;sprite=N&gt;; numbers need not be dense.</summary>
public sealed class SpriteSheet
{
    readonly Dictionary<int, Sprite> sprites = new();

    public SpriteSheet(string name, params Sprite[] pictures)
    {
        Name = name;
        for (int i = 0; i < pictures.Length; i++) sprites[i] = pictures[i];
    }

    public string Name { get; }
    public int Count => sprites.Count;

    /// <summary>Puts a picture under a number (replacing what was there).</summary>
    public void Set(int index, Sprite s) => sprites[index] = s;

    /// <summary>The picture under a number, or null when the sheet has none there.</summary>
    public Sprite? this[int index] => sprites.TryGetValue(index, out var s) ? s : null;
}
