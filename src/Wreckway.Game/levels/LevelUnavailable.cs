using System.Text.RegularExpressions;
using UEngine;
using Wreckway.Engine;

/// <summary>Stands in for a level that could not be built: back to the menu at once.</summary>
public sealed class LevelUnavailable : Component
{
    protected override void Start() =>
        LevelManager.Instance.SwitchScene(SceneIndices.Menu, null, () => UIManager.Instance.TryOpenPanel<MainPanel>(UILayerType.Normal, 0), true);
}
