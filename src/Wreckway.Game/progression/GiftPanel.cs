using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The gift box: five face-down cards. The player flips one for free; a rewarded video then
/// reveals and grants all the others. It goes back to the results panel when closed.
/// A card is a button: child 0 the back, child 1 the front; the front holds the coin face
/// (child 0, its label child 0) and the vehicle face (child 1: picture child 0, name label
/// under child 1).
/// </summary>
public sealed class GiftPanel : BasePanel
{
    public Button? returnBtn;
    public Button? adBtn;
    public Button[] giftBtns = Array.Empty<Button>();

    /// <summary>The card the player flipped, -1 when none.</summary>
    public int selectedGift { get; set; } = -1;

    public const float FlipHalf = 0.2f;

    public override void Show()
    {
        base.Show();
        selectedGift = -1;
        PanelMotion.GrowIn(Transform, 0.2f, y: false);
    }

    public override void Hide() => PanelMotion.ShrinkAway(this, base.Hide, y: false);

    protected override void OnDestroy() => EventManager.Instance.RemoveEvent(EventNames.AfterGift);

    protected override void Start()
    {
        returnBtn?.onClick.AddListener(Return);
        adBtn?.AddOnceListener(() => ADManager._instance?.showVideo(OnVideoWatched, () => adBtn?.Rearm()));
        for (int i = 0; i < giftBtns.Length; i++)
        {
            int index = i;
            giftBtns[i].onClick.AddListener(() => _ = FlipOne(index));
        }
    }

    void Return()
    {
        UIManager.Instance.PopPanel<GiftPanel>(UILayerType.Normal)?.Hide();
        ShowResultButtons();
    }

    /// <summary>Shows button group 1 of the results panel again, when the gift box was opened from there.</summary>
    static void ShowResultButtons()
    {
        var results = UIManager.Instance.TryGetPanel<SubMissionPanel>(UILayerType.Normal);
        if (results is not null && Alive(results)) results.SetButtonArray(1);
    }

    void OnVideoWatched()
    {
        EventManager.Instance.TriggerEvent(EventNames.GetAllGift);
        if (adBtn is not null) adBtn.Interactable = false;
        LockBtns();
        EventManager.Instance.TriggerEvent(EventNames.AfterGift);
    }

    /// <summary>Deals the hand onto the cards: a coin face or the vehicle's picture and name.</summary>
    public void SetData(Vector2Int[] cardInfos)
    {
        var infos = VehicleManager.Exists ? VehicleManager.Instance.vehicleProfile.vehicleProfileInfos : null;
        for (int i = 0; i < giftBtns.Length && i < cardInfos.Length; i++)
        {
            var (x, y) = cardInfos[i];
            var front = giftBtns[i].Transform.GetChild(1);
            var coinFace = front.GetChild(0);
            var vehicleFace = front.GetChild(1);
            coinFace.GameObject.SetActive(x < 0);
            vehicleFace.GameObject.SetActive(x >= 0);
            if (x < 0)
            {
                coinFace.GetChild(0).GameObject.GetComponent<TextLabel>()!.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "<sprite=0>×{0}", y);
                continue;
            }
            var info = (infos ?? VehicleManager.Instance.vehicleProfile.vehicleProfileInfos)[x];
            vehicleFace.GetChild(0).GameObject.GetComponent<Image>()!.Sprite = ContentRegistry.VehicleIcon(info, x);
            vehicleFace.GetChild(1).GetChild(0).GameObject.GetComponent<TextLabel>()!.Text = info.vehicleName ?? "";
        }
    }

    /// <summary>Turns a card face up: the back folds away, then the front unfolds.</summary>
    public void FlipCard(int index)
    {
        var card = giftBtns[index].Transform;
        var back = card.GetChild(0);
        var front = card.GetChild(1);
        back.TweenScaleX(0f, FlipHalf).SetUpdate(true);
        TaskUtil.AsyncTask(this, FlipHalf, () =>
        {
            if (!front.IsDestroyed) front.TweenScaleX(1f, FlipHalf).SetUpdate(true);
        });
    }

    public void LockBtns()
    {
        foreach (var b in giftBtns) b.Interactable = false;
    }

    async Task FlipOne(int i)
    {
        try
        {
            selectedGift = i;
            FlipCard(i);
            LockBtns();
            var data = DataUtil.Instance.data;
            int coins = data.Coins;
            var owned = data.vehicles.ToList();
            EventManager.Instance.TriggerEvent(EventNames.GetGift, i);
            var summary = GiftManager.Summary(coins, owned);
            var note = GiftManager.Instance.OwnedNote(new[] { i }, owned);
            UIManager.Instance.TryGetPanel<NotificationPanel>(UILayerType.ToolTip)?.SetMode(2);
            // The summary belongs to the UI: it is shown even if the gift box is closed meanwhile.
            await TaskUtil.WaitForSecond(UIManager.Instance.root, 0.2f);
            EventManager.Instance.TriggerEvent(EventNames.UIMSG, note + "|" + summary);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
