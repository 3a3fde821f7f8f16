using System.Numerics;
using Wreckway.Engine;

/// <summary>A setting on a slider with its value shown beside it.</summary>
public sealed class SettingSlider : Component
{
    public string settingKey = "";
    public Slider? slider;
    public TextLabel? valueLabel;
    /// <summary>How the value reads: "{0}%" or "{0:0.0} m"; the value is divided by <see cref="divisor"/> first.</summary>
    public string format = "{0}";
    public float divisor = 1f;

    public Setting Setting => GameSettings.All.First(s => s.Key == settingKey);

    /// <summary>The slider runs over the setting's range (set before any value is shown, so none is clamped to a default range).</summary>
    void EnsureRange()
    {
        var s = slider!;
        if (s.MaxValue == Setting.Max && s.MinValue == Setting.Min && s.WholeNumbers) return;
        s.MaxValue = Setting.Max;
        s.MinValue = Setting.Min;
        s.WholeNumbers = true;
    }

    protected override void Start()
    {
        var s = slider!;
        EnsureRange();
        s.SetValueWithoutNotify(GameSettings.Get(Setting));
        Show(s.Value);
        s.onValueChanged.AddListener(v =>
        {
            GameSettings.Set(Setting, (int)MathF.Round(v));
            Show(v);
        });
    }

    public void Refresh()
    {
        if (slider is null) return;
        EnsureRange();
        slider.SetValueWithoutNotify(GameSettings.Get(Setting));
        if (slider is not null) Show(slider.Value);
    }

    void Show(float v)
    {
        if (valueLabel is not null) valueLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, v / divisor);
    }
}
