using System.Globalization;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The gift box service: deals a hand of five face-down cards, grants the flipped card, reveals
/// and grants the rest after a rewarded video, grants the one-off newcomer gift and draws the
/// vehicle the promotion offers. Nothing of its own is saved; what it grants goes into the
/// profile and is saved at once.
/// </summary>
public sealed class GiftManager : Singleton<GiftManager>
{
    public const int HandSize = 5;

    /// <summary>The weights of the five rows of a card (they sum to 1.45; see <see cref="RandomUtil.GetRandom"/>).</summary>
    public static readonly float[] CardWeights = { 0.35f, 0.25f, 0.2f, 0.15f, 0.5f };
    static readonly int[] RowCoins = { 1000, 1200, 1600, 2000 };

    /// <summary>Paid instead of a vehicle that is already owned, and for every vehicle row after the first in a hand.</summary>
    public const int OwnedVehicleCoins = 300;

    /// <summary>The note under the rewards when a vehicle card drew a vehicle the player owns.</summary>
    public const string OwnedVehicleNoteFormat = "已拥有这辆车,改为奖励 {0} 金币";

    public const int NewGuestCoins = 7999;
    public const int NewGuestDiamonds = 88;
    public const int NewGuestVehicle = 5;

    /// <summary>The hand: (-1, coins) or (vehicle index, 0).</summary>
    public Vector2Int[] Gifts = new Vector2Int[HandSize];

    /// <summary>Slot 0 plays when a card is granted, slot 1 a tenth of a second later for a vehicle.</summary>
    public AudioClip?[] clips = new AudioClip?[2];

    /// <summary>The vehicle the promotion offers; 0 until drawn.</summary>
    public int ProMotionVehicleIndex { get; private set; }

    /// <summary>The newcomer gift has been offered in this run.</summary>
    public bool newGuestOffered;

    /// <summary>Seconds between the cards of the full reveal.</summary>
    public const float RevealStep = 0.4f;

    GiftManager()
    {
        var events = EventManager.Instance;
        events.AddEvent(EventNames.GiftBox, OnGiftBox);
        events.AddEvent<int>(EventNames.GetGift, OnGetGift);
        events.AddEvent(EventNames.GetAllGift, GetAllGift);
        events.AddEvent(EventNames.NewGuestGift, OnNewGuestGift);
    }

    static int VehicleCount => VehicleManager.Instance.vehicleProfile.vehicleProfileInfos.Count;

    /// <summary>Deals a new hand; at most one card of a hand is a vehicle.</summary>
    public void ResetGift()
    {
        handRevealed = false;
        bool vehicleDealt = false;
        for (int i = 0; i < HandSize; i++)
        {
            int row = RandomUtil.GetRandom(CardWeights);
            if (row < RowCoins.Length) Gifts[i] = new Vector2Int(-1, RowCoins[row]);
            else if (!vehicleDealt)
            {
                vehicleDealt = true;
                Gifts[i] = new Vector2Int(RandomUtil.Range(1, VehicleCount), 0);
            }
            else Gifts[i] = new Vector2Int(-1, OwnedVehicleCoins);
        }
    }

    /// <summary>The results panel's gift button: a new hand on the gift box.</summary>
    public void OnGiftBox()
    {
        ResetGift();
        UIManager.Instance.TryOpenPanel<GiftPanel>(UILayerType.Normal, 3).SetData(Gifts);
    }

    /// <summary>Grants card <paramref name="index"/> of the hand and saves.</summary>
    public void OnGetGift(int index)
    {
        var (x, y) = Gifts[index];
        // The sounds are ours to choose: the card flip, and a chime for a vehicle.
        clips[0] ??= AssetManager.Instance.LoadAsset<AudioClip>(GameAudio.CardFlip);
        clips[1] ??= AssetManager.Instance.LoadAsset<AudioClip>(GameAudio.Chime);
        var gm = GameManager.Instance;
        gm?.PlayOneShot(clips[0]);
        var data = DataUtil.Instance.data;
        if (x < 0) Wallet.AddCoins(data, y);
        else
        {
            if (gm is not null) TaskUtil.AsyncTask(gm, 0.1f, () => gm.PlayOneShot(clips[1]));
            if (data.vehicles[x]) Wallet.AddCoins(data, OwnedVehicleCoins);
            else data.vehicles[x] = true;
        }
        DataUtil.Instance.SaveData();
    }

    /// <summary>After a watched video: reveals and grants every card the player has not flipped, then shows what they added. Once per hand.</summary>
    public void GetAllGift()
    {
        if (handRevealed) return;
        if (UIManager.Instance.TryGetPanel<GiftPanel>(UILayerType.Normal) is null) return;
        handRevealed = true;
        _ = RevealAll();
    }

    /// <summary>The hand dealt last has been revealed whole (its video's grant is taken).</summary>
    bool handRevealed;

    async Task RevealAll()
    {
        try
        {
            var panel = UIManager.Instance.TryGetPanel<GiftPanel>(UILayerType.Normal);
            if (panel is null) return;
            var data = DataUtil.Instance.data;
            int coinsBefore = data.Coins;
            var ownedBefore = data.vehicles.ToList();
            panel.LockBtns();
            int selected = panel.selectedGift;
            // The reveal belongs to the UI, not to the gift box (see below).
            var ui = UIManager.Instance.root;
            for (int i = 0; i < HandSize; i++)
            {
                await TaskUtil.WaitForSecond(ui, RevealStep);
                if (i == selected) continue;
                // The video was watched: the cards are the player's even if the gift box was closed meanwhile.
                OnGetGift(i);
                if (EngineObject.Alive(panel)) panel.FlipCard(i);
            }
            var summary = Summary(coinsBefore, ownedBefore);
            var note = OwnedNote(Enumerable.Range(0, HandSize).Where(i => i != selected), ownedBefore);
            await TaskUtil.WaitForSecond(ui, 1f);
            var box = UIManager.Instance.TryGetPanel<NotificationPanel>(UILayerType.ToolTip);
            if (box is null) return;
            // Confirming closes the gift box, if it is still open by then.
            box.clickAction = EngineObject.Alive(panel)
                ? () => UIManager.Instance.TryGetPanel<GiftPanel>(UILayerType.Normal)?.returnBtn?.onClick.Invoke()
                : null;
            box.SetMode(2);
            EventManager.Instance.TriggerEvent(EventNames.UIMSG, note + "|" + summary);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Why a reward list shows coins where a vehicle card was: the note when one of these cards of the
    /// hand drew a vehicle already owned before they were granted, else empty.
    /// </summary>
    public string OwnedNote(IEnumerable<int> cards, IReadOnlyList<bool> ownedBefore)
    {
        foreach (int i in cards)
        {
            int x = Gifts[i].x;
            if (x >= 0 && x < ownedBefore.Count && ownedBefore[x])
                return string.Format(CultureInfo.InvariantCulture, OwnedVehicleNoteFormat, OwnedVehicleCoins);
        }
        return "";
    }

    /// <summary>The reward list of what was granted since the remembered balance and owned list.</summary>
    public static string Summary(int coinsBefore, IReadOnlyList<bool> ownedBefore)
    {
        var data = DataUtil.Instance.data;
        var sb = new System.Text.StringBuilder();
        int gained = data.Coins - coinsBefore;
        if (gained > 0) sb.Append(string.Format(CultureInfo.InvariantCulture, "<sprite=0><size=50>×{0}</size>,", gained));
        for (int v = 0; v < data.vehicles.Count; v++)
            if (data.vehicles[v] && (v >= ownedBefore.Count || !ownedBefore[v]))
                sb.Append(string.Format(CultureInfo.InvariantCulture, "<sprite={0}>,", v + 1));
        return sb.ToString();
    }

    /// <summary>The newcomer gift: 7999 coins, 88 diamonds and vehicle 5, once.</summary>
    public void OnNewGuestGift()
    {
        var data = DataUtil.Instance.data;
        if (data.newGuestGift != 0)
        {
            // Taken already (a second press that got through, or a second raise): nothing more to give.
            UIManager.Instance.PopPanel<NewGuestPanel>(UILayerType.Normal)?.Hide();
            return;
        }
        Wallet.AddCoins(data, NewGuestCoins);
        Wallet.AddDiamonds(data, NewGuestDiamonds);
        data.vehicles[NewGuestVehicle] = true;
        data.newGuestGift = 1;
        DataUtil.Instance.SaveData();
        UIManager.Instance.PopPanel<NewGuestPanel>(UILayerType.Normal)?.Hide();
        var box = UIManager.Instance.TryGetPanel<NotificationPanel>(UILayerType.ToolTip);
        box?.SetMode(2);
        EventManager.Instance.TriggerEvent(EventNames.UIMSG,
            string.Format(CultureInfo.InvariantCulture, UiStyle.NewcomerGiftFormat, NewGuestCoins, NewGuestDiamonds, UiStyle.VehiclePicture(NewGuestVehicle)));
        var flip = AssetManager.Instance.LoadAsset<AudioClip>(GameAudio.CardFlip);
        GameManager.Instance?.PlayOneShot(flip);
    }

    /// <summary>
    /// Draws the vehicle the promotion offers: uniform over the vehicles of [1, vehicle count - 1] the
    /// player does not own yet (an offer never sells a vehicle already owned); 0 when every one is owned.
    /// </summary>
    public void GetProMotionVehicle()
    {
        var owned = DataUtil.Instance.data.vehicles;
        var open = new List<int>();
        for (int v = 1; v < VehicleCount; v++)
            if (v >= owned.Count || !owned[v]) open.Add(v);
        ProMotionVehicleIndex = open.Count == 0 ? 0 : open[RandomUtil.Range(0, open.Count)];
    }
}
