using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// A second start of the game finds the first one holding the data folder: a desktop user who started it
/// from a menu sees no terminal, so a small window says so, in the language of the saved settings, until
/// the player closes it (its button, Enter, Escape, the window's close box) or half a minute has passed.
/// </summary>
public static class AlreadyRunningWindow
{
    public const float ShownSeconds = 30f;

    public const string TitleZh = "Wreckway 已在运行";
    public const string BodyZh = "游戏已经打开了(数据文件夹 {0})。请切换到已打开的窗口继续游戏。";
    public const string ButtonZh = "好的";

    /// <summary>The title, the message and the button in the saved language (the English from the game's translation table).</summary>
    public static (string title, string body, string button) Texts(bool english, string folder)
    {
        string T(string zh)
        {
            if (!english) return zh;
            foreach (var (z, en, _) in LocalizationContent.ReadAll())
                if (z == zh) return en;
            return zh;
        }
        return (T(TitleZh), string.Format(System.Globalization.CultureInfo.InvariantCulture, T(BodyZh), Shown(folder)), T(ButtonZh));
    }

    static string Shown(string folder) => folder.Length <= 48 ? folder : "…" + folder[^46..];

    /// <summary>Shows the window where there is a display; returns once it is closed. Without a display, nothing.</summary>
    public static void Show(string folder)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
        // Chinese for Chinese, English for every other language: the window needs no more than the two tables.
        bool english = GameSettings.Language.Read() != (int)LanguageType.ZH;
        var (title, body, button) = Texts(english, folder);
        try
        {
            using var host = new WindowedHost(new WindowedHostOptions { Title = "Wreckway", Width = 640, Height = 240, Resizable = false });
            host.Run(h =>
            {
                GameContent.Register(h.Engine);
                Build(title, body, button);
            });
        }
        catch (InvalidOperationException e)
        {
            Log.Info("the window saying the game is already running could not be opened: " + e.Message);
        }
    }

    internal static GameObject Build(string title, string body, string button)
    {
        // The world pass the UI is drawn over, empty.
        new GameObject("Camera").AddComponent<Camera>();
        var root = GameObject.Create<RectTransform>("AlreadyRunning");
        var rootRect = (RectTransform)root.Transform;
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(640, 240);
        rootRect.Place(Vector2.Zero, Vector2.Zero, UiBuild.Center, new Vector2(320, 120), new Vector2(640, 240));
        UiBuild.Image(rootRect, UiStyle.Paper, raycast: false);
        var band = UiBuild.Rect(rootRect, "Band", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 56), new Vector2(0.5f, 1));
        UiBuild.Image(band, UiStyle.Accent, raycast: false);
        Text(UiBuild.Stretch(band, "Title"), title, 28, UiColor.White);
        Text(UiBuild.Rect(rootRect, "Body", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 16), new Vector2(-64, -150)), body, 20, UiStyle.Ink);
        var ok = UiBuild.Button(rootRect, "Ok", button, new Vector2(0, -66), new Vector2(180, 52), UiStyle.Confirm);
        ok.onClick.AddListener(Platform.Quit);
        root.AddComponent<CloseOnKey>();
        return root;
    }

    static void Text(RectTransform rt, string text, float size, UiColor color)
    {
        var l = rt.GameObject.AddComponent<TextLabel>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Align = TextAlign.Center;
        l.VerticalAlign = TextVerticalAlign.Middle;
        l.Wrap = true;
    }

    sealed class CloseOnKey : Component
    {
        protected override void Update()
        {
            var k = InputSystem.Current.Keyboard;
            if (k.WasPressedThisFrame(Key.Enter) || k.WasPressedThisFrame(Key.Escape) || k.WasPressedThisFrame(Key.Space) || Time.RealTime > ShownSeconds)
                Platform.Quit();
        }
    }
}
