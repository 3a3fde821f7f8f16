using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The endless carousel of mission select: the card nearest the centre marker is raised,
/// enlarged and highlighted; the others are laid out on a ring of 2 × halfLen + 1 slots round it,
/// so scrolling never reaches an end. A centre change plays the interface click.
/// With the keyboard or a pad the focus stays on the centre card: left and right (Tab, the shoulder
/// buttons) turn the carousel by one card, and a card reached another way is turned to the centre.
/// </summary>
public sealed class InfinityLayout : Component, INavigationHandler
{
    public RectTransform? centerRect;
    public RectTransform? content;
    public Image[] cards = Array.Empty<Image>();
    public int centerIndex;
    public ScrollRect? scrollRect;
    public float spacing = 60f;
    public int halfLen;
    public Vector2 cardSize;
    /// <summary>The two card looks (our images take a tint where a material would go): 0 a normal card, 1 the centre card.</summary>
    public UiColor[] mats = { UiColor.Hex("#C9CED8"), UiColor.White };
    public Vector2 centerPos;
    public EventTrigger? trigger;

    public Image centerCard => cards[centerIndex];

    /// <summary>Seconds a turn by one card takes.</summary>
    public const float TurnSeconds = 0.22f;

    /// <summary>Builds the carousel from the children of <see cref="content"/>.</summary>
    public void Init()
    {
        trigger = GameObject.GetComponent<EventTrigger>() ?? GameObject.AddComponent<EventTrigger>();
        var scroll = scrollRect!;
        trigger.AddListener(EventTriggerType.EndDrag, e => scroll.OnEndDrag(e));
        trigger.AddListener(EventTriggerType.BeginDrag, e => scroll.OnBeginDrag(e));
        trigger.AddListener(EventTriggerType.Drag, e => scroll.OnDrag(e));
        trigger.AddListener(EventTriggerType.Scroll, e => scroll.OnScroll(e));
        trigger.AddListener(EventTriggerType.InitializePotentialDrag, e => scroll.OnInitializePotentialDrag(e));

        var list = new List<Image>();
        foreach (var child in content!.Children)
            if (child.GameObject.GetComponent<Image>() is { } img) list.Add(img);
        cards = list.ToArray();
        halfLen = (int)(cards.Length * 0.5f);
        if (cards.Length == 0) return;
        cardSize = cards[0].RectTransform.SizeDelta;
        centerPos = new Vector2(centerRect!.Position.X, cards[0].RectTransform.AnchoredPosition.Y);
        scroll.onValueChanged.AddListener(OnScroll);
        // The centre card is where a keyboard or pad player starts.
        for (int i = 0; i < cards.Length; i++)
            (cards[i].GetComponent<DefaultFocus>() ?? cards[i].GameObject.AddComponent<DefaultFocus>()).Enabled = i == centerIndex;
    }

    int IndexOf(Selectable s)
    {
        for (int i = 0; i < cards.Length; i++)
            if (ReferenceEquals(cards[i].GameObject, s.GameObject)) return i;
        return -1;
    }

    public bool OnNavigate(Selectable focused, NavigationCommand command)
    {
        int by = command switch
        {
            NavigationCommand.Left or NavigationCommand.Previous or NavigationCommand.PagePrevious => -1,
            NavigationCommand.Right or NavigationCommand.Next or NavigationCommand.PageNext => 1,
            _ => 0,
        };
        if (by == 0 || cards.Length == 0 || IndexOf(focused) < 0) return false;
        TurnTo(((centerIndex + by) % cards.Length + cards.Length) % cards.Length);
        return true;
    }

    /// <summary>Slides the carousel until card <paramref name="index"/> stands at the centre, and gives it the focus.</summary>
    public void TurnTo(int index)
    {
        if (content is null || centerRect is null || (uint)index >= (uint)cards.Length) return;
        var card = cards[index];
        if (card.GetComponent<Selectable>() is { } s) UiSystem.Current.SetFocus(s);
        if (scrollRect is not null) scrollRect.Velocity = System.Numerics.Vector2.Zero;
        float scale = content.Parent is { } parent ? parent.LossyScale.X : 1f;
        float offset = centerRect.Position.X - card.Transform.Position.X;
        Tweens.Complete(content);
        var to = content.AnchoredPosition + new Vector2(scale > 0 ? offset / scale : offset, 0);
        content.TweenAnchorPos(to, TurnSeconds).SetUpdate(true);
    }

    protected override void Update()
    {
        // The focus came to a card that is not the centre one (down from the buttons above, say): it turns to the centre.
        var ui = UiSystem.Current;
        if (!ui.FocusVisible || ui.Focused is not { } f || Tweens.IsTweening(content!)) return;
        int i = IndexOf(f);
        if (i >= 0 && i != centerIndex) TurnTo(i);
    }

    public void OnScroll(Vector2 dir)
    {
        UpdateCardIndex();
        RebuilderCardPosition();
    }

    /// <summary>Makes the card nearest the centre marker the centre card (on a tie the lower index).</summary>
    public void UpdateCardIndex()
    {
        if (cards.Length == 0) return;
        float best = float.MaxValue;
        int nearest = centerIndex;
        float cx = centerRect!.Position.X;
        for (int i = 0; i < cards.Length; i++)
        {
            float d = MathF.Abs(cards[i].Transform.Position.X - cx);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        if (nearest == centerIndex) return;
        EventManager.Instance.TriggerEvent(EventNames.OnUIAudioFX, 0);
        centerIndex = nearest;
        for (int i = 0; i < cards.Length; i++)
            if (cards[i].GetComponent<DefaultFocus>() is { } mark) mark.Enabled = i == centerIndex;
        for (int i = 0; i < cards.Length; i++)
        {
            var rt = cards[i].RectTransform;
            Tweens.Complete(rt);
            if (i == centerIndex)
            {
                rt.TweenAnchorPos(new Vector2(rt.AnchoredPosition.X, centerPos.Y + 40f), 0.4f).SetUpdate(true);
                rt.TweenScale(1.2f, 1f).SetUpdate(true);
                cards[i].Color = mats[1];
            }
            else
            {
                rt.TweenScale(1f, 1.2f).SetUpdate(true);
                cards[i].Color = mats[0];
            }
        }
    }

    /// <summary>Lays every card but the centre one on the ring round it.</summary>
    public void RebuilderCardPosition()
    {
        if (cards.Length == 0) return;
        int h = halfLen, c = centerIndex;
        float centreX = cards[c].RectTransform.AnchoredPosition.X;
        for (int i = 0; i < cards.Length; i++)
        {
            if (i == c) continue;
            int d = i - c;
            if (d > h) d -= 2 * h + 1;
            if (d < -h) d += 2 * h + 1;
            cards[i].RectTransform.AnchoredPosition = new Vector2(centreX + (spacing + cardSize.X) * d, centerPos.Y);
        }
    }
}
