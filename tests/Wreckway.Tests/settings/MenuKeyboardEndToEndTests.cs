using GameTests.Shell;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Settings;

/// <summary>The shell played with the keyboard alone: no pointer moves and nothing is pressed from code.</summary>
public sealed class MenuKeyboardEndToEndTests : ShellFixture
{
    VirtualInputSource Keys = null!;

    void Tap(Key k, int frames = 3)
    {
        Keys.Tap(k);
        Host.Frames(frames);
    }

    static SettingsPanel? Settings => UIManager.Instance.TryGetPanel<SettingsPanel>(UILayerType.Top);

    [Fact]
    public void LoadingScreenToMenuIntoTheSettingsAndOut_WithTheKeyboardOnly()
    {
        Keys = InputSystem.Current.UseVirtualDevices();
        Boot();
        Assert.True(Host.RunUntil(() => Loading?.startBtn?.GameObject.ActiveInHierarchy == true, 10));
        Tap(Key.Enter);
        Assert.True(Host.RunUntil(() => UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal) is not null, 10));
        Host.RunSeconds(1.5);

        // A fresh profile is greeted by the newcomer gift: Esc puts it away, as its back button would.
        Assert.NotNull(UIManager.Instance.TryGetPanel<NewGuestPanel>(UILayerType.Normal));
        Tap(Key.Escape);
        Assert.True(Host.RunUntil(() => UIManager.Instance.TryGetPanel<NewGuestPanel>(UILayerType.Normal) is null, 5));
        Host.RunSeconds(0.5);

        // The first arrow shows the focus on the menu; walk to the settings button and press it.
        var ui = UiSystem.Current;
        Tap(Key.DownArrow);
        Assert.True(ui.FocusVisible);
        var menu = UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal)!;
        for (int i = 0; i < 12 && !ReferenceEquals(ui.Focused, menu.settingsBtn); i++)
            Tap(ui.Focused!.Transform.Position.X < 1000 ? Key.RightArrow : Key.DownArrow);
        Assert.Same(menu.settingsBtn, ui.Focused);
        Tap(Key.Enter);
        var settings = Settings;
        Assert.NotNull(settings);

        // The focus moves into the new screen, on its first tab; down the tabs, Enter opens a section.
        Assert.Same(settings!.tabs[0], ui.Focused);
        Tap(Key.DownArrow);
        Assert.Equal(1, settings.CurrentSection);

        // Enter goes into the rows: the frame-rate cap steps with left and right.
        Tap(Key.Enter);
        Assert.True(ui.Focused!.Transform.IsChildOf(settings.sections[1].Transform), ui.Focused.Name);
        var fps = settings.sections[1].GetComponentsInChildren<OptionStepper>().First(s => s.settingKey == GameSettings.FrameRateCap.Key);
        for (int i = 0; i < 8 && !ReferenceEquals(ui.Focused, fps); i++) Tap(Key.DownArrow);
        Assert.Same(fps, ui.Focused);
        Tap(Key.RightArrow);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal(60, PlayerPrefs.GetInt(GameSettings.FrameRateCap.Key));

        // Esc takes the focus back to the tabs; the controls: Enter on a cell asks for a key, Esc gives up without closing the screen.
        Tap(Key.Escape);
        Assert.Same(settings.tabs[1], ui.Focused);
        Assert.NotNull(Settings);
        Tap(Key.DownArrow);
        Tap(Key.DownArrow);
        Assert.Equal(3, settings.CurrentSection);
        Tap(Key.RightArrow);
        Assert.NotNull(ui.Focused!.GetComponent<BindingCell>());
        Tap(Key.Enter);
        Assert.True(SettingsPanel.Listening);
        Tap(Key.Escape);
        Assert.False(SettingsPanel.Listening);
        Assert.NotNull(Settings);

        // Esc leaves the cell for the tabs, then the settings, back to the menu.
        Tap(Key.Escape);
        Assert.Same(settings.tabs[3], ui.Focused);
        Tap(Key.Escape);
        Host.Frames(2);
        Assert.Null(Settings);
        Assert.NotNull(UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal));
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("space")]
    [InlineData("padA")]
    public void LoadingScreenStartButton_AnswersToEnterSpaceAndA(string control)
    {
        Keys = InputSystem.Current.UseVirtualDevices();
        Boot();
        Assert.True(Host.RunUntil(() => Loading?.startBtn?.GameObject.ActiveInHierarchy == true, 10));
        if (control == "padA")
        {
            Keys.Press(GamepadButton.South);
            Host.Frames(2);
            Keys.Release(GamepadButton.South);
        }
        else Keys.Tap(control == "enter" ? Key.Enter : Key.Space);
        Assert.True(Host.RunUntil(() => UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal) is not null, 10));
    }
}
