/*
 * Checks that the key hints in the pause menu and the guide follow both the current bindings and
 * the current language, and that a hinted key does what it says. Tests change bindings through
 * DrivingBindings and the language through LocalizationManager, push the panels and read their
 * labels by path. Both kinds of setting are put back in Dispose, so one test's keys or language do
 * not reach the next.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Settings;

/// <summary>The key hints of the pause menu and the guide name the keys as bound, in the language chosen, and the named keys work.</summary>
public sealed class KeyHintTests : GameFixture
{
    readonly VirtualInputSource keys;

    public KeyHintTests()
    {
        keys = InputSystem.Current.UseVirtualDevices();
        MenuNavigation.Install();
    }

    /// <summary>
    /// Bindings and language are restored while the game still exists, so the base class is
    /// disposed last. The Exists check keeps the clean-up from asking for a manager that is not
    /// there.
    /// </summary>
    public override void Dispose()
    {
        DrivingBindings.ResetToDefaults();
        if (LocalizationManager.Exists) LocalizationManager.Instance.ShowLanguage(LanguageType.ZH);
        base.Dispose();
    }

    /// <summary>
    /// The path is relative to the panel's root; a renamed or moved child fails here, before any
    /// text is compared.
    /// </summary>
    static string Text(Component panel, string path) => panel.Transform.Find(path)!.GetComponent<TextLabel>()!.Text;

    [Theory]
    [InlineData(LanguageType.ZH, "Esc 继续 · T 重新开始 · Q 返回主页", "键盘：按住 Up 油门，按住 S 刹车/倒车")]
    [InlineData(LanguageType.EN, "Esc continue · T restart · Q main menu", "Keyboard: hold Up to accelerate, S to brake or reverse")]
    public void Hints_NameTheBoundKeys_InTheCurrentLanguage(LanguageType language, string pause, string guide)
    {
        LocalizationManager.Instance.ShowLanguage(language);
        // Both keys differ from the defaults, so text with fixed key names could not pass.
        DrivingBindings.Set(DriveControl.SOS, BindingDevice.Keyboard, InputControl.ForKey(Key.T));
        DrivingBindings.Set(DriveControl.Throttle, BindingDevice.Keyboard, InputControl.ForKey(Key.UpArrow));
        var pausePanel = UIManager.Instance.PushPanel<PausePanel>(UILayerType.Normal, 3);
        var guidePanel = UIManager.Instance.PushPanel<UserGuidePanel>(UILayerType.Top, 0);
        Host.Frames(2);
        Assert.Equal(pause, Text(pausePanel, "Card/Hint"));
        // The expected guide text spells the key as Up for readability; the panel prints the arrow
        // sign, so it is swapped in before comparing.
        Assert.Equal(guide.Replace("Up", "↑"), Text(guidePanel, "Page0/Card/Keys/Text"));
        Assert.Equal("↑", Text(guidePanel, "Page3/Card/KeyThrottle/Letter"));

        // A rebinding while the panels are up shows at once.
        DrivingBindings.Set(DriveControl.SOS, BindingDevice.Keyboard, InputControl.ForKey(Key.G));
        Host.Frames(1);
        // The space after G ties the match to the key name in front of its action, not to a letter
        // inside a word.
        Assert.Contains("G ", Text(pausePanel, "Card/Hint"));
    }

    [Fact]
    public void Hints_OnScreen_ChangeLanguageWithTheRest()
    {
        var pausePanel = UIManager.Instance.PushPanel<PausePanel>(UILayerType.Normal, 3);
        Host.Frames(2);
        Assert.Equal("Esc 继续 · R 重新开始 · Q 返回主页", Text(pausePanel, "Card/Hint"));
        LocalizationManager.Instance.ShowLanguage(LanguageType.DE);
        // No frame runs after the language change, so the label must be rewritten within the
        // ShowLanguage call itself.
        Assert.Equal("Esc weiter · R Neustart · Q Hauptmenü", Text(pausePanel, "Card/Hint"));
        LocalizationManager.Instance.ShowLanguage(LanguageType.ZH);
        Assert.Equal("Esc 继续 · R 重新开始 · Q 返回主页", Text(pausePanel, "Card/Hint"));
    }

    [Fact]
    public void PauseMenu_TheSosKeyRestarts_AsItsHintSays()
    {
        DrivingBindings.Set(DriveControl.SOS, BindingDevice.Keyboard, InputControl.ForKey(Key.T));
        int retries = 0;
        // Counts the restart requests, so the test sees both a key that does nothing and one that
        // fires twice.
        EventManager.Instance.AddEvent(EventNames.RetryGame, () => retries++);
        UIManager.Instance.PushPanel<PausePanel>(UILayerType.Normal, 3);
        Host.Frames(2);
        keys.Tap(Key.R); // no longer the restart key
        Host.Frames(3);
        // Checked before the new key is tapped, so a restart by the old key cannot be mistaken for
        // one by the new.
        Assert.Equal(0, retries);
        keys.Tap(Key.T);
        Host.Frames(3);
        Assert.Equal(1, retries);
    }
}
