/*
 * Boots the game on a data file that is damaged, blocked or inconsistent, and checks that the menu
 * opens with the right notice. The fault is planted before Boot, since start-up is what reads the
 * profile. A clean profile is the counter-check: its message box must stay closed. A separate
 * class presses the start button with a tap shorter than a frame.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Shell;

/// <summary>Start-up on a damaged or unwritable data folder reaches the menu and says what happened there.</summary>
public sealed class StartUpFaultTests : ShellFixture
{
    public override void Dispose()
    {
        // CreateTemp is static, so the version that throws would stay in place for later tests if
        // it were not put back.
        SafeFile.CreateTemp = SafeFile.DefaultCreateTemp;
        base.Dispose();
    }

    /// <summary>
    /// The panel exists even while no message is shown, so tests tell an open box from a closed one
    /// by the scale of its inner panel: zero means closed.
    /// </summary>
    NotificationPanel MessageBox => UIManager.Instance.TryGetPanel<NotificationPanel>(UILayerType.ToolTip)!;

    /// <summary>
    /// Pairs a fault's name, which the switch in the test turns into a broken state, with the title
    /// expected on the box. A new name needs its own case there, or the test runs on a clean
    /// profile.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "damaged member name", ProfileNotices.MendedTitle },
        { "not a document", ProfileNotices.BrokenTitle },
        { "a folder", ProfileNotices.BrokenTitle },
        { "read-only folder", ProfileNotices.CannotSaveTitle },
        { "driven vehicle not owned", ProfileNotices.MendedTitle },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Fault_StartUpReachesTheMenu_AndTheMessageBoxSaysWhatHappened(string fault, string title)
    {
        switch (fault)
        {
            case "damaged member name": File.WriteAllText(DataFile, "{\"Coi#s\":4321,\"vehicles\":[true,true]}"); break;
            case "not a document": File.WriteAllText(DataFile, "null"); break;
            // A folder in the place of the data file makes it impossible to read it as a file.
            case "a folder": Directory.CreateDirectory(DataFile); break;
            case "read-only folder":
                SafeFile.CreateTemp = p => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.");
                // Must follow the swap, so that the check meets the version that throws.
                PersistentData.Recheck();
                break;
            case "driven vehicle not owned": File.WriteAllText(DataFile, "{\"currentVehicle\":5}"); break;
        }

        Boot();
        EnterMenu();
        Host.RunSeconds(1.0);

        var box = MessageBox;
        Assert.Equal(title, box.titleTMP[0].Text);
        Assert.False(string.IsNullOrEmpty(box.infoTMP[0].Text));
        Assert.NotEqual(System.Numerics.Vector3.Zero, box.panel!.LocalScale);
        // the showroom shows the driven vehicle, which is owned
        var data = DataUtil.Instance.data;
        // With currentVehicle 5 in the file and that vehicle not owned, start-up has to settle on
        // an owned one.
        Assert.True(data.vehicles[data.currentVehicle]);
        Assert.True(EngineObject.Alive(VehicleManager.Instance.currentVehicleModel));
        // The value under the damaged name "Coi#s" must survive as Coins and not fall back to a
        // default.
        if (fault == "damaged member name") Assert.Equal(4321, data.Coins);
    }

    [Fact]
    public void CleanProfile_NoMessageBoxOpens()
    {
        Boot();
        EnterMenu();
        Host.RunSeconds(1.0);
        // Zero scale shows that the box is present but was not opened.
        Assert.Equal(System.Numerics.Vector3.Zero, MessageBox.panel!.LocalScale);
    }
}

/// <summary>The loading screen's start button under clicks shorter than a frame.</summary>
public sealed class QuickClickStartUpTests : ShellFixture
{
    [Fact]
    public void StartButton_QuickTapsWithinAFrame_EnterTheMenu()
    {
        Boot();
        Assert.True(Host.RunUntil(() => Loading?.startBtn?.GameObject.ActiveInHierarchy == true, 10));
        var r = ((RectTransform)Loading!.startBtn!.Transform).WorldRect;
        Pointer.Position = new System.Numerics.Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // Gives the UI a frame with the pointer over the button before the tap arrives.
        Host.Step();
        // Press and release fall within one frame, so code that looks only at the button's state
        // between frames would miss the click.
        Pointer.Tap();
        Host.Step();
        Assert.True(Host.RunUntil(() => UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal) is not null, 10));
    }
}
