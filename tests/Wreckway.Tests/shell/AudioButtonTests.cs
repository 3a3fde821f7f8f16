/*
 * Checks that a Toggle or Button carrying an AudioButton raises the AudioButton event with the
 * number in the component's type field. The constructor subscribes the clicks list before a test
 * builds its widgets, so a test compares the exact sequence of numbers that came through.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Shell;

public sealed class AudioButtonTests : GameFixture
{
    readonly List<int> clicks = new();

    public AudioButtonTests() => EventManager.Instance.AddEvent<int>(EventNames.AudioButton, clicks.Add);

    [Fact]
    public void Toggle_ClicksWhenSwitchedOn_SilentWhenSwitchedOff()
    {
        var go = GameObject.Create<RectTransform>("toggle");
        var toggle = go.AddComponent<Toggle>();
        go.AddComponent<AudioButton>().type = 7;
        Host.Step();
        toggle.IsOn = true;
        // Adds nothing to the list, which keeps the single 7 from switching on.
        toggle.IsOn = false;
        Assert.Equal(new[] { 7 }, clicks);
    }

    [Fact]
    public void Button_ClicksOnlyWithAnAudioButton()
    {
        var plain = GameObject.Create<RectTransform>("plain").AddComponent<Button>();
        var marked = GameObject.Create<RectTransform>("marked").AddComponent<Button>();
        marked.GameObject.AddComponent<AudioButton>().type = 2;
        Host.Step();
        plain.onClick.Invoke();
        marked.onClick.Invoke();
        Assert.Equal(new[] { 2 }, clicks);
    }
}
