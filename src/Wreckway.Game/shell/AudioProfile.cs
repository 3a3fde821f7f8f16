using Wreckway.Engine;

/// <summary>The list of UI sound effects, played by index.</summary>
public sealed class AudioProfile
{
    public const string Address = "Assets/Profile/ScriptableObject/GamePlay/AudioProfile.asset";

    public List<AssetRef<AudioClip>> uiFxClips = new();
}
