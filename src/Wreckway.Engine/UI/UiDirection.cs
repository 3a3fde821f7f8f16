namespace Wreckway.Engine;

/// <summary>
/// The reading direction of the UI. In a right-to-left language, text that has right-to-left
/// letters reads from the right and its left and right alignments swap; elements marked
/// <see cref="RectTransform.MirrorInRightToLeft"/> sit mirrored in their parent (a back button
/// moves to the top right), pictures marked <see cref="Image.MirrorInRightToLeft"/> are drawn
/// flipped (arrows), and horizontal fills grow from the right. Changing it re-lays everything.
/// </summary>
public static class UiDirection
{
    static bool rightToLeft;

    public static bool RightToLeft
    {
        get => rightToLeft;
        set
        {
            if (value == rightToLeft) return;
            rightToLeft = value;
            Version++;
        }
    }

    /// <summary>Grows whenever the direction changes.</summary>
    public static int Version { get; private set; }
}
