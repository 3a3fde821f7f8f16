using System.Globalization;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Every screen in every language, for developers (`--dev language-tour DIR [--size WxH]`): walks
/// a fresh game through its screens (see <see cref="ScreenWalk"/>) and, on each of the menu, the
/// settings, the garage, the tasks, the gift box, a rewarded video, mission select, the guide, the
/// intro card, the HUD, the pause menu, the results and the failure panel, switches the language
/// setting through all nine languages as a player would (the screen re-texts at once) and saves
/// DIR/&lt;code&gt;-&lt;screen&gt;.png, codes zh en ar sr ru fr it de id. It changes settings and the
/// profile: run it with XDG_DATA_HOME set to a scratch folder.
/// </summary>
public static class LanguageTour
{
    /// <summary>The screens saved (the walk passes others too).</summary>
    public static readonly string[] Screens =
    {
        "loading", "menu", "settings", "settings-controls", "garage", "garage-unowned", "tasks", "giftbox", "video",
        "missions", "guide-1", "intro", "hud", "pause", "results", "failure",
    };

    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: --dev language-tour DIR [--size WxH]");
            return 2;
        }
        string folder = args[0];
        int w = 1280, h = 720;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--size" && i + 1 < args.Length && args[i + 1].Split('x') is [var ws, var hs]
                && int.TryParse(ws, CultureInfo.InvariantCulture, out var pw) && int.TryParse(hs, CultureInfo.InvariantCulture, out var ph))
            {
                (w, h) = (pw, ph);
                i++;
            }
            else
            {
                Console.Error.WriteLine($"language-tour: unknown option {args[i]}");
                return 2;
            }
        }
        Directory.CreateDirectory(folder);
        PlayerPrefs.SetInt(GameSettings.Language.Key, (int)LanguageType.ZH);
        PlayerPrefs.SetInt(GameSettings.WindowWidth.Key, w);
        PlayerPrefs.SetInt(GameSettings.WindowHeight.Key, h);
        ScreenWalk? walk = null;
        int saved = 0;
        using var host = new WindowedHost(new WindowedHostOptions { Title = "Wreckway", Width = w, Height = h, FixedTimeStep = true, Resizable = false });
        host.FrameDrawn += _ =>
        {
            if (walk is { Done: true }) Platform.Quit();
        };
        try
        {
            host.Run(hh =>
            {
                GameBoot.Start(hh.Engine);
                walk = ScreenWalk.Attach(async screen =>
                {
                    if (!Screens.Contains(screen)) return;
                    foreach (var (type, code) in LocalizationContent.Codes)
                    {
                        GameSettings.Set(GameSettings.Language, (int)type);
                        // An open settings screen shows the choice as its stepper would have.
                        foreach (var stepper in UIManager.Instance.root.GetComponentsInChildren<OptionStepper>()) stepper.Refresh();
                        await TaskUtil.WaitForSecond(0.35f);
                        // An interstitial that came up meanwhile would cover the screen.
                        if (screen != "interstitial") UIManager.Instance.PopPanel<InterstitialPanel>(UILayerType.ToolTip)?.Hide();
                        await TaskUtil.WaitForSecond(0.05f);
                        WindowedHost.Capture(Path.Combine(folder, $"{code}-{screen}.png"));
                        saved++;
                        await TaskUtil.WaitForSecond(0.1f);
                    }
                    GameSettings.Set(GameSettings.Language, (int)LanguageType.ZH);
                    await TaskUtil.WaitForSecond(0.2f);
                });
            });
        }
        catch (InvalidOperationException e) when (!Platform.HasWindow)
        {
            Log.Info("Wreckway could not open its window: " + e.Message);
            return 1;
        }
        Console.Out.WriteLine($"language-tour: {saved} pictures in {folder}");
        return walk is { Done: true, Failure: null } ? 0 : 1;
    }
}
