using UEngine;
using Wreckway.Engine;

/// <summary>
/// A scripted look at the start-up for developers (`--dev shell-tour folder`): saves the loading
/// screen once its start button shows, presses it, saves the main menu over the showroom, then
/// the message box in each of its three modes, and quits.
/// </summary>
public sealed class ShellTour : Component
{
    public string folder = ".";
    bool started;

    protected override void Update()
    {
        if (started || DevScripts.ShownStartButton() is not { } start) return;
        started = true;
        _ = Tour(start);
    }

    async Task Tour(Button start)
    {
        try
        {
            Shot("loading.png");
            await TaskUtil.WaitForSecond(0.3f);
            start.onClick.Invoke();
            while (UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal) is null) await TaskUtil.WaitForSecond(0.1f);
            await TaskUtil.WaitForSecond(3f);
            Shot("menu.png");
            var box = UIManager.Instance.TryGetPanel<NotificationPanel>(UILayerType.ToolTip)!;
            string[] texts =
            {
                string.Format("购买成功|恭喜你获得<sprite={0}>", UiStyle.VehiclePicture(2)),
                "购买失败|是否看广告获得金币",
                "|<sprite=0><size=50>×800</size>,<sprite=4>,<sprite=0><size=50>×1500</size>,",
            };
            for (int mode = 0; mode < 3; mode++)
            {
                box.SetMode(mode);
                EventManager.Instance.TriggerEvent(EventNames.UIMSG, texts[mode]);
                await TaskUtil.WaitForSecond(mode == 2 ? 1.8f : 0.8f);
                Shot($"message-mode{mode}.png");
                await TaskUtil.WaitForSecond(0.2f);
                box.CloseMSG();
                await TaskUtil.WaitForSecond(0.5f);
            }
            await ProgressionTour.Run(folder);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Platform.Quit();
    }

    void Shot(string name) => WindowedHost.Capture(Path.Combine(folder, name));
}
