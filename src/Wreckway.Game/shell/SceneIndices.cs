/// <summary>The build indices of the shell's scenes (level scenes follow from the level catalogue).</summary>
public static class SceneIndices
{
    public const int Launcher = 0;
    public const int Menu = 1;
}
