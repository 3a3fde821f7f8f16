using UEngine;
using Wreckway.Engine;

/// <summary>The coin bar of the menu screens: the coin balance and a button that asks for more coins.</summary>
public sealed class MenuToolBar : Component
{
    public TextLabel? coinsTMP;
    public Button? plusCoinBtn;

    protected override void Start()
    {
        if (coinsTMP is not null) EventUtil.AddCoinsListener(coinsTMP);
        plusCoinBtn?.onClick.AddListener(() => EventManager.Instance.TriggerEvent(EventNames.GetCoin));
    }
}
