using System.Numerics;

namespace Wreckway.Engine;

/// <summary>One corner of a quad on screen: pixels from the top-left (y down), texture coordinates and a packed colour.</summary>
public struct UiVertex
{
    public float X, Y, U, V;
    public uint Rgba;
}

public enum UiCommandKind
{
    /// <summary>Quads (four vertices each) with one texture (null: solid colour).</summary>
    Quads,
    /// <summary>Clip what follows to <see cref="UiDrawCommand.Clip"/> (screen pixels, y down).</summary>
    Clip,
    /// <summary>Stop clipping.</summary>
    NoClip,
}

public struct UiDrawCommand
{
    public UiCommandKind Kind;
    public UiTexture? Texture;
    public int FirstVertex, VertexCount;
    public UiRect Clip;
}

/// <summary>
/// What the UI draws this frame, in order: batches of textured quads and clip changes. It is
/// built without a window (tests read it) and handed to the drawing backend when there is one.
/// The buffers are kept between frames, so a steady frame allocates nothing.
/// </summary>
public sealed class UiDrawList
{
    UiVertex[] vertices = new UiVertex[4096];
    UiDrawCommand[] commands = new UiDrawCommand[256];
    int vertexCount, commandCount;
    bool clipping;
    UiRect currentClip;

    /// <summary>Screen height in pixels, for turning canvas space (y up) into screen space (y down).</summary>
    public float ScreenHeight { get; set; } = 1080;

    public int VertexCount => vertexCount;
    public int CommandCount => commandCount;
    public ReadOnlySpan<UiVertex> Vertices => vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<UiDrawCommand> Commands => commands.AsSpan(0, commandCount);

    /// <summary>Number of quads drawn (a triangle counts as one).</summary>
    public int QuadCount => vertexCount / 4;

    public void Clear()
    {
        Array.Clear(commands, 0, commandCount); // their textures: a picture no longer drawn is not held here
        vertexCount = 0;
        commandCount = 0;
        clipping = false;
    }

    /// <summary>Clips what follows to a rectangle of canvas space (y up), or stops clipping with null.</summary>
    public void SetClip(UiRect? canvasRect)
    {
        if (canvasRect is not { } r)
        {
            if (!clipping) return;
            clipping = false;
            Push(new UiDrawCommand { Kind = UiCommandKind.NoClip });
            return;
        }
        var screen = new UiRect(r.X, ScreenHeight - r.YMax, r.Width, r.Height);
        if (clipping && screen == currentClip) return;
        clipping = true;
        currentClip = screen;
        Push(new UiDrawCommand { Kind = UiCommandKind.Clip, Clip = screen });
    }

    void Push(in UiDrawCommand c)
    {
        if (commandCount == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        commands[commandCount++] = c;
    }

    Span<UiVertex> Reserve(UiTexture? texture, int count)
    {
        if (commandCount == 0 || commands[commandCount - 1].Kind != UiCommandKind.Quads || commands[commandCount - 1].Texture != texture)
            Push(new UiDrawCommand { Kind = UiCommandKind.Quads, Texture = texture, FirstVertex = vertexCount });
        if (vertexCount + count > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + count));
        var span = vertices.AsSpan(vertexCount, count);
        vertexCount += count;
        commands[commandCount - 1].VertexCount += count;
        return span;
    }

    /// <summary>
    /// Adds a quad given by four points of canvas space (y up) in the order lower-left,
    /// upper-left, upper-right, lower-right, with texture coordinates u0..u1 left to right and
    /// v0..v1 top to bottom.
    /// </summary>
    public void AddQuad(UiTexture? texture, Vector2 ll, Vector2 ul, Vector2 ur, Vector2 lr,
        float u0, float v0, float u1, float v1, uint rgba)
    {
        var v = Reserve(texture, 4);
        float h = ScreenHeight;
        v[0] = new UiVertex { X = ul.X, Y = h - ul.Y, U = u0, V = v0, Rgba = rgba };
        v[1] = new UiVertex { X = ll.X, Y = h - ll.Y, U = u0, V = v1, Rgba = rgba };
        v[2] = new UiVertex { X = lr.X, Y = h - lr.Y, U = u1, V = v1, Rgba = rgba };
        v[3] = new UiVertex { X = ur.X, Y = h - ur.Y, U = u1, V = v0, Rgba = rgba };
    }

    /// <summary>Adds a triangle of canvas-space points with their texture coordinates (sent as a quad with a repeated corner).</summary>
    public void AddTriangle(UiTexture? texture, Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc, uint rgba)
    {
        var v = Reserve(texture, 4);
        float h = ScreenHeight;
        v[0] = new UiVertex { X = a.X, Y = h - a.Y, U = ua.X, V = ua.Y, Rgba = rgba };
        v[1] = new UiVertex { X = b.X, Y = h - b.Y, U = ub.X, V = ub.Y, Rgba = rgba };
        v[2] = new UiVertex { X = c.X, Y = h - c.Y, U = uc.X, V = uc.Y, Rgba = rgba };
        v[3] = v[2];
    }
}

/// <summary>Maps a rectangle's local space into canvas space (the element's world matrix).</summary>
public readonly struct UiSpace
{
    readonly Matrix4x4 m;

    public UiSpace(Matrix4x4 localToWorld) => m = localToWorld;

    public Vector2 this[float x, float y]
    {
        get
        {
            return new Vector2(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);
        }
    }

    /// <summary>Adds a local axis-aligned rectangle as a quad.</summary>
    public void Quad(UiDrawList list, UiTexture? tex, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, uint rgba)
    {
        if (x1 <= x0 || y1 <= y0) return;
        list.AddQuad(tex, this[x0, y0], this[x0, y1], this[x1, y1], this[x1, y0], u0, v0, u1, v1, rgba);
    }

    /// <summary>
    /// The same space squeezed about <paramref name="center"/> by 1/<paramref name="ax"/> along x and
    /// 1/<paramref name="ay"/> along y: text laid out in a rectangle <paramref name="ax"/> by
    /// <paramref name="ay"/> times the size lands on the original rectangle with even scales.
    /// </summary>
    public UiSpace Squeezed(Vector2 center, float ax, float ay)
    {
        if (ax == 1f && ay == 1f) return this;
        var t = Matrix4x4.CreateTranslation(-center.X, -center.Y, 0) * Matrix4x4.CreateScale(1f / ax, 1f / ay, 1f)
            * Matrix4x4.CreateTranslation(center.X, center.Y, 0);
        return new UiSpace(t * m);
    }

    /// <summary>The length of one local unit along x on screen (for picking a text raster size).</summary>
    public float ScaleX => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
    public float ScaleY => MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
}
