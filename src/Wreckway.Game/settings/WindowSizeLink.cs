using System.Numerics;
using Wreckway.Engine;

/// <summary>On the window-size row: the height goes with the width chosen.</summary>
public sealed class WindowSizeLink : Component
{
    protected override void Start()
    {
        if (GetComponent<OptionStepper>() is not { } stepper) return;
        stepper.Changed = w =>
        {
            foreach (var (sw, sh) in GameSettings.WindowSizes)
                if (sw == w) PlayerPrefs.SetInt(GameSettings.WindowHeight.Key, sh);
        };
    }
}
