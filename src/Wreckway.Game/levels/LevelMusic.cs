using Wreckway.Engine;

/// <summary>Starts the level's music when the level scene is in.</summary>
public sealed class LevelMusic : Component
{
    public AudioClip? clip;

    protected override void Start()
    {
        if (clip is not null) GameManager.Instance?.PlayBGM(clip);
    }
}
