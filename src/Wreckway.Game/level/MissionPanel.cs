using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Mission select: one card per level of the catalogue on the endless carousel. An unlocked card
/// loads its level's scene and starts the level; a locked one offers a rewarded video that unlocks it
/// (saved at once, so the unlock survives the game closing). A level whose document cannot be used
/// shows as unavailable and cannot be started.
/// </summary>
public sealed class MissionPanel : BasePanel
{
    public RectTransform? mapContent;
    public Button? backBtn;
    public Button[] modesBtn = Array.Empty<Button>();
    public Image? modeArrowImage;
    public InfinityLayout? infinityLayout;
    public GameObject? mapCardTemplate;

    /// <summary>The cards built, by level index (for the handlers and for tests).</summary>
    public readonly List<GameObject> cards = new();

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm is not null && gm.cameras.Length > GameCameras.LevelSelect) CameraManager.Instance.SetCamera(null, gm.cameras[GameCameras.LevelSelect], 0.6f);
        if (modesBtn.Length > 0) modesBtn[0].onClick.AddListener(() => FlipArrow(1f));
        if (modesBtn.Length > 1) modesBtn[1].onClick.AddListener(() => FlipArrow(-1f));
        BuildCards();
        infinityLayout?.Init();
        CentreFirstCard();
        if (mapContent is not null)
        {
            var authored = mapContent.LocalScale;
            mapContent.LocalScale = authored with { X = 0f };
            mapContent.TweenScaleX(authored.X, 0.3f).SetEase(Ease.OutElastic).SetUpdate(true);
        }
        backBtn?.onClick.AddListener(Back);
    }

    /// <summary>
    /// The carousel opens on its centre card (card 0): the content is moved so that card sits on the
    /// centre marker, the ring is laid round it, and it gets the centre card's look.
    /// </summary>
    void CentreFirstCard()
    {
        var layout = infinityLayout;
        if (layout is null || layout.cards.Length == 0 || mapContent is null || layout.centerRect is null) return;
        var first = layout.cards[layout.centerIndex].RectTransform;
        float offset = layout.centerRect.Position.X - first.Position.X;
        var scale = mapContent.Parent is { } parent ? parent.LossyScale.X : 1f;
        mapContent.AnchoredPosition += new Vector2(scale > 0 ? offset / scale : offset, 0);
        layout.RebuilderCardPosition();
        first.AnchoredPosition = new Vector2(first.AnchoredPosition.X, layout.centerPos.Y + 40f);
        first.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        for (int i = 0; i < layout.cards.Length; i++) layout.cards[i].Color = layout.mats[i == layout.centerIndex ? 1 : 0];
    }

    void FlipArrow(float x)
    {
        if (modeArrowImage is null) return;
        Tweens.Complete(modeArrowImage.Transform);
        modeArrowImage.Transform.TweenScaleX(x, 0.5f).SetUpdate(true);
    }

    void BuildCards()
    {
        var infos = GameManager.Instance?.levelProfile.levelProfileInfos ?? AssetManager.Instance.LoadAsset<LevelProfile>(LevelProfile.Address).levelProfileInfos;
        var unlocked = DataUtil.Instance.data.levelUnlock;
        for (int i = 0; i < infos.Count; i++)
        {
            var info = infos[i];
            var card = EngineObject.Instantiate(mapCardTemplate!, mapContent);
            card.Name = "Card" + i;
            var t = card.Transform;
            bool available = LevelLibrary.IsAvailable(info);
            if (t.GetChild(0).GameObject.GetComponent<Image>() is { } picture) picture.Sprite = ContentRegistry.LevelCard(info, available);
            if (t.GetChild(1).GameObject.GetComponent<TextLabel>() is { } label) label.Text = info.levelName;
            // A level that cannot be played shows as unavailable, never as a lock to buy open.
            t.GetChild(2).GameObject.SetActive(!IsUnlocked(unlocked, i) && available);
            if (t.ChildCount > 3) t.GetChild(3).GameObject.SetActive(!available);
            if (t.ChildCount > 4) ShowBest(t.GetChild(4), i, info, available);
            var rt = (RectTransform)t;
            float w = rt.SizeDelta.X;
            float spacing = infinityLayout?.spacing ?? 0f;
            rt.AnchoredPosition = new Vector2(-2 * w + (spacing + w) * i, 0);
            int index = i;
            card.GetComponent<Button>()?.onClick.AddListener(() => OnCard(index));
            cards.Add(card);
        }
    }

    static bool IsUnlocked(List<bool> flags, int i) => i < flags.Count && flags[i];

    /// <summary>The card's best result: a gold cup in each of the first n slots, and the best time of a timed level.</summary>
    static void ShowBest(Transform best, int index, LevelProfileInfo info, bool available)
    {
        bool played = available && LevelBests.Played(index, info);
        best.GameObject.SetActive(played);
        if (!played) return;
        int cups = LevelBests.Cups(index, info);
        for (int c = 0; c < 3 && c < best.ChildCount; c++)
            if (best.GetChild(c).ChildCount > 0) best.GetChild(c).GetChild(0).GameObject.SetActive(c < cups);
        if (best.ChildCount > 3 && best.GetChild(3).GameObject.GetComponent<TextLabel>() is { } time)
        {
            var seconds = LevelBests.Seconds(index, info);
            time.Text = seconds is { } s ? string.Format(System.Globalization.CultureInfo.InvariantCulture, LevelBests.TimeFormat, s) : "";
        }
    }

    /// <summary>The card handler of level <paramref name="index"/>.</summary>
    public void OnCard(int index)
    {
        var data = DataUtil.Instance.data;
        var info = (GameManager.Instance?.levelProfile ?? AssetManager.Instance.LoadAsset<LevelProfile>(LevelProfile.Address)).levelProfileInfos[index];
        if (!LevelLibrary.IsAvailable(info)) return;
        if (!IsUnlocked(data.levelUnlock, index))
        {
            Log.Info("看广告解锁关卡");
            ADManager._instance?.showVideo(() =>
            {
                while (data.levelUnlock.Count <= index) data.levelUnlock.Add(false);
                data.levelUnlock[index] = true;
                // Saved at once: an unlock paid for with a video survives the game closing before any other save.
                DataUtil.Instance.SaveData();
                if (Alive(this) && index < cards.Count && Alive(cards[index]))
                    cards[index].Transform.GetChild(2).GameObject.SetActive(!IsUnlocked(data.levelUnlock, index));
            }, null);
            return;
        }
        UIManager.Instance.PopPanel<MissionPanel>(UILayerType.Normal)?.Hide();
        LevelManager.Instance.SwitchScene(info.sceneIndex, null, () =>
        {
            LevelManager.Instance.CurrentLevelIndex = index;
            EventManager.Instance.TriggerEvent(EventNames.OnLevelInitialize, 0);
        }, false);
    }

    void Back()
    {
        UIManager.Instance.PopPanel<MissionPanel>(UILayerType.Normal)?.Hide();
        UIManager.Instance.TryOpenPanel<MainPanel>(UILayerType.Normal, 0);
    }
}
