using UEngine;
using Wreckway.Engine;

/// <summary>Makes a button's click, or a toggle turning on, raise "AudioButton" (the click sound).</summary>
public sealed class AudioButton : Component
{
    public int type;

    protected override void Start()
    {
        if (TryGetComponent<Button>(out var button))
            button.onClick.AddListener(() => EventManager.Instance.TriggerEvent(EventNames.AudioButton, type));
        if (TryGetComponent<Toggle>(out var toggle))
            toggle.onValueChanged.AddListener(on =>
            {
                if (on) EventManager.Instance.TriggerEvent(EventNames.AudioButton, type);
            });
    }
}
