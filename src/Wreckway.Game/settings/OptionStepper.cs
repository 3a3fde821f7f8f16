using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// A setting with a few choices shown as "‹ value ›": the arrows (or left and right on the
/// keyboard or pad while it has the focus) step through the choices, Enter steps forward.
/// </summary>
public sealed class OptionStepper : Selectable, IPointerClickHandler
{
    public string settingKey = "";
    public int[] values = Array.Empty<int>();
    /// <summary>The shown name of each choice (Chinese, shown through the tables).</summary>
    public string[] captions = Array.Empty<string>();
    public TextLabel? valueLabel;
    public Button? previous, next;

    [NonCloned] int index;

    public Setting Setting => GameSettings.All.First(s => s.Key == settingKey);

    public int Index => index;

    protected override void Start()
    {
        previous?.onClick.AddListener(() => Step(-1));
        next?.onClick.AddListener(() => Step(1));
        Refresh();
    }

    /// <summary>Shows the stored value (the nearest choice when it is none of them).</summary>
    public void Refresh()
    {
        int v = GameSettings.Shown(Setting);
        index = Array.IndexOf(values, v);
        if (index < 0)
        {
            index = 0;
            for (int i = 1; i < values.Length; i++)
                if (Math.Abs(values[i] - v) < Math.Abs(values[index] - v)) index = i;
        }
        Show();
    }

    void Show()
    {
        if (valueLabel is not null && index < captions.Length) valueLabel.Text = captions[index];
    }

    public void Step(int by)
    {
        if (values.Length == 0 || !IsInteractable()) return;
        index = ((index + by) % values.Length + values.Length) % values.Length;
        Show();
        Changed?.Invoke(values[index]);
        GameSettings.Set(Setting, values[index]);
    }

    /// <summary>Raised with the new value before it is stored (for settings that need more than one key).</summary>
    [NonCloned] public Action<int>? Changed;

    public override bool OnMove(Vector2 direction)
    {
        if (direction.X == 0) return false;
        Step(direction.X > 0 ? 1 : -1);
        return true;
    }

    public override void OnSubmit() => Step(1);

    public void OnPointerClick(PointerEventData e)
    {
        // The arrows take their own clicks; a click on the value steps forward.
        if (ReferenceEquals(e.PointerPress, GameObject)) Step(1);
    }
}
