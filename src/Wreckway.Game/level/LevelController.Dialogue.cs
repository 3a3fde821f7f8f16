using UEngine;
using Wreckway.Engine;

/// <summary>A level that opens with a dialogue cut-in: its "OnCloseDialogue" releases the vehicle instead of the count.</summary>
public sealed partial class LevelController
{
    /// <summary>"title|line" of the cut-in before the start; empty counts 3, 2, 1 as usual.</summary>
    [LevelField] public string openingDialogue = "";

    async Task OpeningDialogue()
    {
        var gm = GameManager.Instance!;
        var target = vehicle?.Transform;
        if (target is not null)
        {
            if (gm.roundCamera is { } orbit)
            {
                orbit.Follow = target;
                orbit.LookAt = target;
            }
            if (gm.cameras.Length > GameCameras.Garage)
            {
                gm.cameras[GameCameras.Garage].Follow = target;
                gm.cameras[GameCameras.Garage].LookAt = target;
            }
        }
        var closed = new TaskCompletionSource();
        void OnClose() => closed.TrySetResult();
        Bus.AddEvent(EventNames.OnCloseDialogue, OnClose);
        GameObject.AddComponent<DialogueKeeper>();
        UI.TryOpenPanel<DialoguePanel>(UILayerType.Top, 0).OpenDialogue(openingDialogue);
        try
        {
            await closed.Task;
            // The cut-in's count may end after this controller: then nothing more happens here.
            await TaskUtil.WaitForSecond(this, 0f);
        }
        finally
        {
            Bus.RemoveEvent(EventNames.OnCloseDialogue, OnClose);
        }
        UI.PopPanel<DialoguePanel>(UILayerType.Top)?.Hide();
        FollowCameraReturn.BackToFollow(0.5f);
    }
}
