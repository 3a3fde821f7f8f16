/*
 * Keeps one label list per balance and rewrites its labels whenever that balance's event is
 * raised. The first label added for a balance creates the list and subscribes its trigger. The
 * setters in GameData raise the events, and the triggers format the value and hand it to Update,
 * which also drops destroyed labels.
 */
using UEngine;
using Wreckway.Engine;

/// <summary>The on-screen balance labels, kept current through the balance events.</summary>
public static class EventUtil
{
    public static List<ITextLabel>? coinsListener;
    public static List<ITextLabel>? diamondListener;
    public static List<ITextLabel>? fragmentsListener;

    public static void AddCoinsListener(ITextLabel label) =>
        Add(ref coinsListener, label, EventNames.SetCoin, CoinsUpdateTrigger, () => DataUtil.Instance.data.Coins);

    public static void AddDiamondListener(ITextLabel label) =>
        Add(ref diamondListener, label, EventNames.SetDiamond, DiamondUpdateTrigger, () => DataUtil.Instance.data.Diamond);

    public static void AddFragmentsListener(ITextLabel label) =>
        Add(ref fragmentsListener, label, EventNames.SetFragments, FragmentsUpdateTrigger, () => DataUtil.Instance.data.Fragments);

    static void Add(ref List<ITextLabel>? list, ITextLabel label, string evt, Action<int> trigger, Func<int> balance)
    {
        // A null list means not yet subscribed, so the trigger is hooked up once per list and not
        // once per label.
        if (list is null)
        {
            list = new List<ITextLabel>();
            EventManager.Instance.AddEvent(evt, trigger);
            SingletonRegistry.Track(static () => coinsListener = diamondListener = fragmentsListener = null);
        }
        if (list.Contains(label)) return;
        list.Add(label);
        // Raising the event fills the new label at once, without waiting for the next balance
        // change.
        EventManager.Instance.TriggerEvent(evt, balance());
    }

    public static void CoinsUpdateTrigger(int value) => Update(coinsListener, EconamicUtil.IntToCash(value));

    public static void DiamondUpdateTrigger(int value) => Update(diamondListener, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void FragmentsUpdateTrigger(int value) => Update(fragmentsListener, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    static void Update(List<ITextLabel>? list, string text)
    {
        if (list is null) return;
        List<int>? gone = null;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is EngineObject eo && eo.IsDestroyed) (gone ??= new List<int>()).Add(i);
            else list[i].Text = text;
        }
        if (gone is null) return;
        // Indices were gathered in ascending order, and each removal shifts later entries down by
        // one: for 1 and 3, it removes at 1, then at 2.
        for (int k = 0; k < gone.Count; k++) list.RemoveAt(gone[k] - k);
    }
}
