/*
 * Runs the dialogue cut-in on simulated host time and samples its texts, mask, camera and close
 * event at chosen moments. The split check needs no panel. Three scenarios open the panel directly
 * on the Top layer, and the last one lets a level open it and follows the held car. Each of these
 * boots to the menu first and starts counting closes before time moves on, so the waits between
 * assertions form the timeline under test.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Level;

/// <summary>The dialogue cut-in: its message, its sequence and count, closing it early, and a level that opens with one.</summary>
public sealed class DialogueTests : LevelFixture
{
    [Theory]
    [InlineData("标题|一句话", true, "标题", "一句话")]
    [InlineData("Bridge|Mind the gap|and the rest", true, "Bridge", "Mind the gap")]
    [InlineData("|only a line", true, "", "only a line")]
    [InlineData("no bar at all", false, "no bar at all", "")]
    public void Message_SplitsIntoTitleAndLine_DroppingWhatFollowsASecondBar(string msg, bool ok, string title, string line)
    {
        // The result only says whether a bar was found. Both outputs are filled either way:
        // without a bar the whole text becomes the title and the line is empty.
        Assert.Equal(ok, DialoguePanel.Split(msg, out var t, out var l));
        Assert.Equal((title, line), (t, l));
    }

    DialoguePanel OpenPanel() => UIManager.Instance.TryOpenPanel<DialoguePanel>(UILayerType.Top, 0);

    [Fact]
    public void Sequence_OrbitsThenCutsToTheFixedCamera_Counts3210_ThenAnnouncesTheClose()
    {
        BootToMenu();
        var closes = Count(EventNames.OnCloseDialogue);
        var gm = GameManager.Instance!;
        var panel = OpenPanel();
        panel.OpenDialogue("大桥|跳过断桥|ignored");
        Host.Step();
        Assert.Equal("大桥", panel.titleTMP!.Text);
        Assert.Equal("跳过断桥", panel.dialogueTMP!.Text);
        Assert.Same(gm.roundCamera, CameraBrain.SoloCamera);
        // Three samples bracket the banner: the mask has no width after one step, full width at 2
        // s and none again at 6.5 s.
        Assert.Equal(0f, panel.upMask!.LocalScale.X);
        Host.RunSeconds(2);
        Assert.Equal(1f, panel.upMask.LocalScale.X, 2);
        Host.RunSeconds(4.5); // the reading time is over and the banner has closed
        Assert.Equal(0f, panel.upMask.LocalScale.X, 2);
        Assert.Same(gm.cameras[1], CameraBrain.SoloCamera);
        Host.RunSeconds(1.0);
        var seen = new List<string>();
        Assert.True(Host.RunUntil(() =>
        {
            var text = panel.numberTMP!.Text;
            // The text is polled repeatedly, so only changes are kept: 3, 3, 2 is recorded as 3,
            // 2. Blanks before and after the digits are skipped.
            if (text.Length > 0 && (seen.Count == 0 || seen[^1] != text)) seen.Add(text);
            return closes() > 0;
        }, 6));
        Assert.Equal(new[] { "3", "2", "1", "0" }, seen);
        Assert.Equal("", panel.numberTMP!.Text);
        Assert.Equal(1, closes());
        Assert.Same(gm.cameras[1], CameraBrain.SoloCamera); // the fixed camera stays until something else is chosen
        Assert.True(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void CloseDuringTheCount_AnnouncesAtOnce_AndAgainWhenTheCountEnds()
    {
        BootToMenu();
        var closes = Count(EventNames.OnCloseDialogue);
        var panel = OpenPanel();
        panel.OpenDialogue("A|B");
        // Eight seconds is after the banner has gone but before the count ends, which is why a
        // second announcement is still to come.
        Host.RunSeconds(8);
        panel.CloseDialogue();
        Assert.Equal(1, closes());
        Host.RunSeconds(0.5);
        // Hiding the panel does not stop its count. Listeners therefore hear two closes for one
        // dialogue that is shut early.
        Assert.False(panel.GameObject.ActiveSelf);
        Host.RunSeconds(3);
        Assert.Equal(2, closes());
    }

    [Fact]
    public void MessageWithoutABar_StopsAfterTheTitle_LeavingCamerasAndCountAlone()
    {
        BootToMenu();
        var closes = Count(EventNames.OnCloseDialogue);
        var before = CameraBrain.SoloCamera;
        var panel = OpenPanel();
        panel.OpenDialogue("just a title");
        // Twelve seconds outlasts a full sequence, whose closing event has come by 11.5 s in the
        // scenario above, so silence here means the count never began.
        Host.RunSeconds(12);
        Assert.Equal("just a title", panel.titleTMP!.Text);
        Assert.Same(before, CameraBrain.SoloCamera);
        Assert.Equal(0, closes());
        Assert.Equal("", panel.numberTMP!.Text);
    }

    [Fact]
    public void LevelOpeningWithADialogue_HoldsTheCarUntilTheCloseReleasesIt()
    {
        IntroSeconds = 1;
        BootToMenu();
        var level = StartLevel();
        level.openingDialogue = "开场|出发吧"; // as a level document sets it; the intro is still running
        var closes = Count(EventNames.OnCloseDialogue);
        Assert.True(Host.RunUntil(() => level.CurrentStage == LevelController.Stage.Prep, 5));
        // Sampled half a second before the sequence is due to end. With the 1.5 s limit below, the
        // release has to fall between 0.5 s early and 1 s late.
        Host.RunSeconds(DialoguePanel.SequenceSeconds - 0.5);
        Assert.Equal(0, closes());
        Assert.True(level.vehicle!.rb.IsKinematic);
        Assert.Equal(LevelController.Stage.Prep, level.CurrentStage);
        Assert.True(Host.RunUntil(() => level.CurrentStage == LevelController.Stage.Playing, 1.5));
        Assert.Equal(1, closes());
        Assert.False(level.vehicle.rb.IsKinematic);
        Assert.Null(CameraBrain.SoloCamera); // the follow camera is back on top by priority
        Assert.Same(GameManager.Instance!.cameras[0], CameraManager.Instance.currentTopCamera);
        Host.Step();
        Assert.Null(Panel<DialoguePanel>(UILayerType.Top));
    }
}
