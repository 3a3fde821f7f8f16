/*
 * Checks how currency reaches the screen: setting Coins, Diamond or Fragments on the profile
 * raises an event, and the labels registered through EventUtil are rewritten from it. The small
 * Label component stands in for a text label so that a test can read what was written. The
 * listener lists are static and can hold labels that have since been destroyed, so the tests also
 * cover double registration and clean-up.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Profile;

public sealed class WalletTests : GameFixture
{
    sealed class Label : Component, ITextLabel
    {
        public string Text { get; set; } = "";
        public int writes;
        string ITextLabel.Text { get => Text; set { Text = value; writes++; } }
    }

    static Label NewLabel() => new GameObject("label").AddComponent<Label>();

    /// <summary>
    /// One comma is placed before the last three digits and no further one, so 1234567 becomes
    /// 1234,567. The group keeps its zeros: 1005 gives 1,005.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1005, "1,005")]
    [InlineData(9990, "9,990")]
    [InlineData(1234567, "1234,567")]
    public void IntToCash_SeparatesOnlyTheLastThreeDigits(int n, string text) =>
        Assert.Equal(text, EconamicUtil.IntToCash(n));

    [Fact]
    public void Labels_ShowCoinsWithSeparator_DiamondsPlain()
    {
        var data = DataUtil.Instance.data;
        var coins = NewLabel();
        var diamonds = NewLabel();
        EventUtil.AddCoinsListener(coins);
        EventUtil.AddDiamondListener(diamonds);
        data.Coins = 12345;
        data.Diamond = 12345;
        Assert.Equal("12,345", coins.Text);
        Assert.Equal("12345", diamonds.Text);
    }

    [Fact]
    public void SameLabelTwice_IsListedOnce_AndRaisesOnlyTheFirstTime()
    {
        // Loading first keeps anything raised by the load out of the count below.
        _ = DataUtil.Instance;
        int raised = 0;
        EventManager.Instance.AddEvent<int>("SetCoin", _ => raised++);
        var l = NewLabel();
        EventUtil.AddCoinsListener(l);
        EventUtil.AddCoinsListener(l);
        // Registering a label raises the event once so that it shows the current coins at once;
        // the repeated call changes nothing.
        Assert.Equal(1, raised);
        Assert.Single(EventUtil.coinsListener!);
        Assert.Equal("9,990", l.Text);
    }

    [Fact]
    public void DestroyedLabel_IsDroppedAtTheNextChange_OthersUpdate()
    {
        var data = DataUtil.Instance.data;
        var a = NewLabel();
        var b = NewLabel();
        var c = NewLabel();
        EventUtil.AddFragmentsListener(a);
        EventUtil.AddFragmentsListener(b);
        EventUtil.AddFragmentsListener(c);
        // Two neighbours in the list are destroyed, because a loop that removes entries while
        // walking forward would skip the second one.
        EngineObject.DestroyImmediate(a.GameObject);
        EngineObject.DestroyImmediate(b.GameObject);
        data.Fragments = 7;
        Assert.Equal("7", c.Text);
        Assert.Equal(new ITextLabel[] { c }, EventUtil.fragmentsListener!);
    }

    [Fact]
    public void SettingCoinsToTheSameValue_StillRaises()
    {
        var data = DataUtil.Instance.data;
        int raised = 0;
        EventManager.Instance.AddEvent<int>("SetCoin", _ => raised++);
        data.Coins = data.Coins;
        Assert.Equal(1, raised);
    }
}
