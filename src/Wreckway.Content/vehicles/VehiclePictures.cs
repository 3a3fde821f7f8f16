using UEngine;
using Wreckway.Engine;

/// <summary>
/// The vehicles' pictures for cards, gift faces and messages, rendered from each vehicle's own
/// showroom model (a painted side view stands in until a window has drawn them, and stays in
/// headless runs). Registered as "Vehicles/{i}/Icon".
/// </summary>
public static class VehiclePictures
{
    public const int Width = 384;
    public const int Height = 240;

    public static string IconAddress(int index) => $"Vehicles/{index}/Icon";

    static readonly Dictionary<int, Sprite> icons = new();

    public static void Register(Engine engine)
    {
        foreach (var d in VehicleDesigns.All)
        {
            int index = d.Index;
            engine.Assets.Register(IconAddress(index), () => Icon(index));
        }
    }

    /// <summary>The picture of vehicle <paramref name="index"/>; the same sprite for the whole run.</summary>
    public static Sprite Icon(int index)
    {
        lock (icons)
        {
            if (icons.TryGetValue(index, out var s)) return s;
            s = ModelPictures.Render("vehicle-icon" + index,
                () => Engine.Current.Assets.Load<GameObject>(VehicleContent.ShowroomAddress(index)),
                Width, Height, () => Placeholder(index));
            icons[index] = s;
            return s;
        }
    }

    /// <summary>
    /// The picture of vehicle <paramref name="index"/> for rich text: the middle of the icon,
    /// standing taller than the letters so the car reads in a message.
    /// </summary>
    public static Sprite InText(int index)
    {
        var icon = Icon(index);
        return new Sprite(icon.Texture, new UiRect(Width * 0.06f, Height * 0.1f, Width * 0.88f, Height * 0.8f), name: icon.Name + "-text") { TextScale = 1.6f };
    }

    /// <summary>The catalogue entry's icon, or the picture of its index when the entry names none.</summary>
    public static Sprite Icon(VehicleProfileInfo info, int index)
        => info.vehicleIcon is { IsEmpty: false } icon ? icon.Value : Icon(index);

    /// <summary>The painted side view, centred on a transparent picture of the icon's size.</summary>
    static byte[] Placeholder(int index)
    {
        var (w, h, src) = Pictures.VehiclePixels(index);
        var px = new byte[Width * Height * 4];
        int scale = Math.Max(1, Math.Min(Width / w, Height / h));
        int ox = (Width - w * scale) / 2, oy = (Height - h * scale) / 2;
        for (int y = 0; y < h * scale; y++)
            for (int x = 0; x < w * scale; x++)
            {
                int s = ((y / scale) * w + x / scale) * 4, t = ((oy + y) * Width + ox + x) * 4;
                px[t] = src[s]; px[t + 1] = src[s + 1]; px[t + 2] = src[s + 2]; px[t + 3] = src[s + 3];
            }
        return px;
    }
}
