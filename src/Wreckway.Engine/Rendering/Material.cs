namespace Wreckway.Engine;

public enum BlendMode
{
    /// <summary>Solid; drawn first, front to back as the renderer likes.</summary>
    Opaque,
    /// <summary>See-through by the colour's alpha (glass); drawn after solids, back to front.</summary>
    Transparent,
    /// <summary>Adds light (sparks, glows); drawn with the transparent ones.</summary>
    Additive,
}

/// <summary>
/// How a surface looks: base colour (multiplied with the mesh's vertex colours and the
/// texture), emission added on top, a touch of specular shine, and a blend mode.
/// Materials are shared between renderers; copy one with <see cref="Copy"/> to change it alone.
/// </summary>
public sealed class Material
{
    public Material(Color baseColor) => BaseColor = baseColor;

    public Material() : this(Color.White) { }

    public string Name { get; set; } = "Material";

    public Color BaseColor { get; set; }

    /// <summary>Optional colour texture; null uses the vertex colours alone.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Light the surface gives off by itself (lamps, screens); black for none.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Strength of the sun's highlight, 0 (matte) to 1 (glossy paint, glass).</summary>
    public float Specular { get; set; } = 0.15f;

    public BlendMode Blend { get; set; } = BlendMode.Opaque;

    /// <summary>Ignores light and shadow: the base colour as it is (sky props, markers).</summary>
    public bool Unlit { get; set; }

    /// <summary>Draws both sides (thin leaves, flags, glass panes).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>
    /// Grass: the blades bend away from the global point "_Pos" and sway with the global "_WindDensity".
    /// A vertex's texture v is its share of the bend (0 at the root, 1 at the tip).
    /// </summary>
    public bool Grass { get; set; }

    public bool IsTransparent => Blend != BlendMode.Opaque;

    public Material Copy() => (Material)MemberwiseClone();

    public static Material Glass(Color tint, float alpha = 0.35f) => new(tint.WithAlpha(alpha)) { Blend = BlendMode.Transparent, Specular = 0.8f, Name = "Glass" };

    public override string ToString() => $"{Name} {BaseColor}";
}

/// <summary>
/// A colour image for materials: from pixels made in code, or from a PNG file. It is sent to
/// the GPU when first drawn; without a window it is plain data.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, Color[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"texture of {width} x {height} needs {width * height} pixels, got {pixels.Length}");
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    Texture(string path)
    {
        FilePath = path;
        Pixels = Array.Empty<Color>();
    }

    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public Color[] Pixels { get; }
    public string? FilePath { get; }

    /// <summary>Repeat (true) or clamp at the edges.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Smooth (true) or blocky sampling.</summary>
    public bool Filtered { get; set; } = true;

    internal object? Gpu;

    /// <summary>Raise after changing <see cref="Pixels"/> so the GPU copy is refreshed.</summary>
    public void MarkDirty() => Version++;

    public int Version { get; private set; } = 1;
}
