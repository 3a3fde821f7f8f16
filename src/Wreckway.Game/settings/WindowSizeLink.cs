using Wreckway.Engine;

/// <summary>
/// On the window-size row: the height goes with the width chosen, and the row shows the size the window
/// really has (resized by hand or held smaller by the desktop, it is not the size last chosen).
/// </summary>
public sealed class WindowSizeLink : Component
{
    [NonCloned] OptionStepper? stepper;
    [NonCloned] int shownW, shownH;
    [NonCloned] string shown = "";

    protected override void Start()
    {
        stepper = GetComponent<OptionStepper>();
        if (stepper is null) return;
        stepper.Changed = w =>
        {
            foreach (var (sw, sh) in GameSettings.WindowSizes)
                if (sw == w) PlayerPrefs.SetInt(GameSettings.WindowHeight.Key, sh);
        };
    }

    /// <summary>The caption for a window size, as the row's choices write it.</summary>
    public static string Caption(int w, int h) => $"{w} × {h}";

    protected override void LateUpdate()
    {
        // Full screen, the row is the size the window gets back; without a window there is nothing to show.
        if (!Platform.HasWindow || Display.Fullscreen || stepper?.valueLabel is not { } label) return;
        int w = Platform.ScreenWidth, h = Platform.ScreenHeight;
        if (w != shownW || h != shownH)
        {
            shownW = w;
            shownH = h;
            shown = Caption(w, h);
        }
        if (label.Text != shown) label.Text = shown;
    }
}
