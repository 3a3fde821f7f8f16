using UEngine;
using Wreckway.Engine;

/// <summary>
/// A scripted look at the menus for developers (`--dev settings-tour DIR [--size WxH] [--lang en]`):
/// starts the game at that window size, leaves the loading screen with the Enter key, saves the
/// main menu (with the keyboard focus shown), then each section of the settings, the press-to-bind
/// prompt and a binding conflict, and quits. It changes settings: run it on its own data folder.
/// </summary>
public sealed class SettingsTour : Component
{
    public string folder = ".";
    public string suffix = "";
    bool started;

    public static int Run(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : ".";
        int w = 1280, h = 720;
        for (int i = 1; i + 1 < args.Length; i++)
            if (args[i] == "--size" && args[i + 1].Split('x') is [var ws, var hs] && int.TryParse(ws, out var pw) && int.TryParse(hs, out var ph)) (w, h) = (pw, ph);
        bool english = args.Contains("en");
        PlayerPrefs.SetInt(GameSettings.Language.Key, english ? (int)LanguageType.EN : (int)LanguageType.ZH);
        PlayerPrefs.SetInt(GameSettings.WindowWidth.Key, w);
        PlayerPrefs.SetInt(GameSettings.WindowHeight.Key, h);
        using var host = new WindowedHost(new WindowedHostOptions { Title = "Wreckway", Width = w, Height = h, FixedTimeStep = true, Resizable = false });
        host.Run(hh =>
        {
            GameBoot.Start(hh.Engine);
            var go = new GameObject("SettingsTour");
            EngineObject.DontDestroyOnLoad(go);
            var tour = go.AddComponent<SettingsTour>();
            tour.folder = folder;
            tour.suffix = $"-{w}x{h}" + (english ? "-en" : "");
        });
        return 0;
    }

    protected override void Update()
    {
        if (started || DevScripts.ShownStartButton() is null) return;
        started = true;
        _ = Tour();
    }

    async Task Tour()
    {
        try
        {
            var keys = InputSystem.Current.UseVirtualDevices();
            Shot("loading");
            keys.Tap(Key.Enter);
            while (UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal) is null) await TaskUtil.WaitForSecond(0.1f);
            await TaskUtil.WaitForSecond(3f);
            Shot("menu");
            keys.Tap(Key.DownArrow);
            await TaskUtil.WaitForSecond(0.3f);
            keys.Tap(Key.DownArrow);
            await TaskUtil.WaitForSecond(0.3f);
            Shot("menu-focus");
            await TaskUtil.WaitForSecond(0.1f);
            var settings = SettingsPanel.Open();
            await TaskUtil.WaitForSecond(0.3f);
            for (int i = 0; i < settings.sections.Length; i++)
            {
                UiSystem.Current.SetFocus(settings.tabs[i]);
                await TaskUtil.WaitForSecond(0.3f);
                keys.Tap(Key.Enter);
                await TaskUtil.WaitForSecond(0.3f);
                keys.Tap(Key.DownArrow);
                await TaskUtil.WaitForSecond(0.4f);
                Shot("settings-" + i);
                await TaskUtil.WaitForSecond(0.1f); // the picture is taken at the end of the frame
            }
            var cells = settings.GameObject.GetComponentsInChildren<BindingCell>();
            settings.BeginListening(cells[0]);
            await TaskUtil.WaitForSecond(0.4f);
            Shot("settings-prompt");
            await TaskUtil.WaitForSecond(0.1f);
            keys.Tap(Key.Escape);
            await TaskUtil.WaitForSecond(0.3f);
            DrivingBindings.Set(DriveControl.SOS, BindingDevice.Keyboard, InputControl.ForKey(Key.W));
            settings.RefreshBindings();
            await TaskUtil.WaitForSecond(0.3f);
            Shot("settings-conflict");
            await TaskUtil.WaitForSecond(0.2f);
            DrivingBindings.ResetToDefaults();
            settings.Close();
            await TaskUtil.WaitForSecond(0.5f);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Platform.Quit();
    }

    void Shot(string name) => WindowedHost.Capture(Path.Combine(folder, name + suffix + ".png"));
}
