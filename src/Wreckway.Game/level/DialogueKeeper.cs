using UEngine;
using Wreckway.Engine;

/// <summary>Takes the dialogue cut-in down with the level, should the player leave during it.</summary>
public sealed class DialogueKeeper : Component
{
    protected override void OnDestroy() => UIManager.Instance.PopPanel<DialoguePanel>(UILayerType.Top)?.Hide();
}
