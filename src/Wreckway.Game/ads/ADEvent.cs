using UEngine;
using Wreckway.Engine;

/// <summary>The coin offer: "GetCoin" asks for a rewarded video that pays 15000 coins.</summary>
public sealed class ADEvent : Component
{
    public const int VideoCoins = 15000;

    protected override void Start() => EventManager.Instance.AddEvent(EventNames.GetCoin, GetCoin);

    public void GetCoin()
    {
        var ads = ADManager._instance;
        if (ads is null) return;
        ads.showVideo(() =>
        {
            Wallet.AddCoins(VideoCoins);
            DataUtil.Instance.SaveData();
        }, null);
    }
}
