using Wreckway.Engine;

/// <summary>A picture that asks the tables for its picture before its first frame (pictures are the same in every language).</summary>
public sealed class LocalizationImage : Component
{
    protected override void Start()
    {
        var image = GetComponent<Image>();
        if (image is not null) image.Sprite = LocalizationManager.Instance.GetSprite(image.Sprite);
    }
}
