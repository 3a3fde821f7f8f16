using System.Globalization;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Shown after a task reward: the reward once more for watching a rewarded video. It pays only
/// when the video was watched to the end.
/// </summary>
public sealed class ADCoinPanel : BasePanel
{
    public Button? closeBtn;
    public Button? adBtn;
    public TextLabel? infoTMP;

    public override void Show()
    {
        base.Show();
        PanelMotion.GrowIn(Transform, 0.3f);
    }

    protected override void Start() => closeBtn?.onClick.AddListener(Close);

    static void Close() => UIManager.Instance.PopPanel<ADCoinPanel>(UILayerType.Normal)?.Hide();

    public void SetData(int coins)
    {
        if (infoTMP is not null) infoTMP.Text = string.Format(CultureInfo.InvariantCulture, "<sprite=0>×{0}", coins);
        adBtn?.onClick.RemoveAllListeners();
        adBtn?.AddOnceListener(() => ADManager._instance?.showVideo(() =>
        {
            Wallet.AddCoins(coins);
            DataUtil.Instance.SaveData();
            Close();
        }, () => adBtn?.Rearm()));
    }
}
