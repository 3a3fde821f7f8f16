/*
 * Checks that stored settings and key bindings survive a restart, reject bad values and reach the
 * systems they govern: mixer groups, frame rate, renderer, chase camera, steering and language.
 * Each test opens its own GameFixture, ShellFixture or VehicleWorld, writes through GameSettings,
 * DrivingBindings or directly into PlayerPrefs, and reads the effect back from the engine object
 * concerned. Writing directly to PlayerPrefs lets a test plant values before anything has read
 * them. RenderQuality and SteeringFeel are static and outlive a fixture, so the tests that change
 * them put values back in a finally block.
 */
using System.Numerics;
using GameTests.Shell;
using GameTests.Vehicles;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Settings;

public sealed class SettingsTests
{
    /// <summary>The player's settings as another start of the game finds them: prefs read again, every service new.</summary>
    static void Restart()
    {
        // The prefs are reloaded before the singletons are dropped, so a service built after the
        // reset starts from the values in the file.
        PlayerPrefs.Reload();
        SingletonRegistry.ResetAll();
    }

    [Fact]
    public void Rebinding_SurvivesARestart_AndThenDrivesTheCar()
    {
        // Only this text passes from the first run to the second, so nothing held in memory can
        // make the test succeed.
        string prefs;
        using (var first = new GameFixture())
        {
            DrivingBindings.Set(DriveControl.Throttle, BindingDevice.Keyboard, InputControl.ForKey(Key.I));
            // The file is read straight after Set with no save call between them, so Set itself
            // has to have written the binding to disk.
            prefs = File.ReadAllText(Path.Combine(first.DataDir, "prefs.json"));
        }

        // The next start: the same preferences file, read afresh, and a car made after it.
        using var world = new VehicleWorld();
        File.WriteAllText(Path.Combine(world.DataDir, "prefs.json"), prefs);
        Restart();
        // VehicleWorld made its car before the preferences were swapped, so that car is removed
        // and a new one is instantiated from the template below.
        EngineObject.DestroyImmediate(world.Vehicle.GameObject);
        // Registered after Restart, so a PlayerInput made by this factory is constructed with the
        // reloaded bindings already in place.
        world.Engine.Assets.Register(PlayerInput.Address, () => new PlayerInput());
        var template = world.Engine.Assets.Load<GameObject>(VehicleContent.TemplateAddress(0));
        template.GetComponent<VehicleController>()!.playerInput = new AssetRef<PlayerInput>(PlayerInput.Address); // no reference kept from the first car
        var car = EngineObject.Instantiate(template).GetComponent<Vehicle>()!;
        car.maxSpeed = VehicleWorld.LevelSpeed;
        var input = world.Engine.Assets.Load<PlayerInput>(PlayerInput.Address);
        Assert.Equal("<Keyboard>/i", input.data.Move.Bindings[0].Part("up")[0].Path);
        var keys = InputSystem.Current.UseVirtualDevices();
        world.Settle(1);

        keys.Press(Key.W);
        world.Run(0.5);
        Assert.False(car.isSpeedUp); // the old key does nothing now
        keys.Release(Key.W);
        keys.Press(Key.I);
        world.Run(3);
        Assert.True(car.isSpeedUp);
        // Velocity times 3.6 turns metres per second into km/h, so the 10 km/h limit is about 2.8
        // m/s.
        float kmh = car.currentVelocity * 3.6f;
        Assert.True(kmh > 10f, $"the car should drive off on I, it does {kmh:0.0} km/h");
    }

    [Fact]
    public void ConflictingBinding_IsReportedForBothControls_AndGoesWithAReset()
    {
        using var f = new GameFixture();
        Assert.Empty(DrivingBindings.Conflicts());
        // W is the throttle's default key, so giving it to SOS creates exactly one clash.
        DrivingBindings.Set(DriveControl.SOS, BindingDevice.Keyboard, InputControl.ForKey(Key.W));
        // The pair lists Throttle first although SOS was bound last, so its order does not follow
        // the order of assignment. ConflictsOf returns only the other party, not the control asked
        // about.
        Assert.Equal(new[] { (DriveControl.Throttle, DriveControl.SOS, BindingDevice.Keyboard) }, DrivingBindings.Conflicts());
        Assert.Equal(new[] { DriveControl.SOS }, DrivingBindings.ConflictsOf(DriveControl.Throttle, BindingDevice.Keyboard));
        Assert.Empty(DrivingBindings.ConflictsOf(DriveControl.Throttle, BindingDevice.Gamepad)); // the same key on the other device is no clash
        DrivingBindings.ResetToDefaults();
        Assert.Empty(DrivingBindings.Conflicts());
    }

    [Fact]
    public void ConflictingBinding_IsShownOnTheSettingsScreen()
    {
        using var f = new ShellFixture();
        f.Boot();
        f.EnterMenu();
        var panel = SettingsPanel.Open();
        f.Host.Frames(2);
        DrivingBindings.Set(DriveControl.SOS, BindingDevice.Keyboard, InputControl.ForKey(Key.W));
        // The binding was changed from code and not through a cell, so the panel is told to redraw
        // before its colours are read.
        panel.RefreshBindings();
        // Inactive objects are searched too, because the cells belong to a section that need not
        // be the open one. The comparison below is exact: a third red cell, or the same two in
        // another order, fails.
        var red = panel.GameObject.GetComponentsInChildren<BindingCell>(includeInactive: true)
            .Where(c => c.face!.Color == SettingsPanel.ConflictColor).Select(c => (c.control, c.device)).ToList();
        Assert.Equal(new[] { (DriveControl.Throttle, BindingDevice.Keyboard), (DriveControl.SOS, BindingDevice.Keyboard) }, red);
        // The warning has to name both controls by their Chinese labels: 油门 is the throttle and 求救
        // is the call for help.
        Assert.Contains("油门", panel.conflictTMP!.Text);
        Assert.Contains("求救", panel.conflictTMP.Text);
    }

    /// <summary>
    /// Each row is a key, a stored value that is not allowed, and the default expected in its
    /// place. The default is not the nearest limit: CameraFov accepts 70 in another test, yet 500
    /// reads as 55, and Shadows at -1 reads as 2, not 0.
    /// </summary>
    public static TheoryData<string, int, int> BadValues => new()
    {
        { GameSettings.MusicVolume.Key, 250, 100 },
        { GameSettings.FrameRateCap.Key, 45, 30 },
        { GameSettings.Language.Key, 9, 0 }, // one past the last language
        { GameSettings.Shadows.Key, -1, 2 },
        { GameSettings.CameraFov.Key, 500, 55 },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void BadStoredValue_FallsBackToTheDefault_WithOneLogLine(string key, int stored, int expected)
    {
        using var f = new GameFixture();
        PlayerPrefs.SetInt(key, stored);
        var setting = GameSettings.All.Single(s => s.Key == key);
        Assert.Equal(expected, setting.Read());
        // The second read must give the same answer without logging again, since Assert.Single
        // below accepts exactly one line for the key.
        Assert.Equal(expected, setting.Read());
        Assert.Single(f.Logged, l => l.StartsWith("settings: " + key));
    }

    [Theory]
    [InlineData(999999)]
    [InlineData(2000 + 3)] // a gamepad button stored for the keyboard
    public void BadStoredBinding_FallsBackToTheDefault_WithOneLogLine(int code)
    {
        using var f = new GameFixture();
        // The code goes directly under the preference key, bypassing DrivingBindings.Set, so the
        // check under test is the one made on reading.
        PlayerPrefs.SetInt("bind_keyboard_Brake", code);
        Assert.Equal("<Keyboard>/s", DrivingBindings.Get(DriveControl.Brake, BindingDevice.Keyboard).Path);
        Assert.Equal("<Keyboard>/s", DrivingBindings.Get(DriveControl.Brake, BindingDevice.Keyboard).Path);
        Assert.Single(f.Logged, l => l.StartsWith("settings: bind_keyboard_Brake"));
    }

    [Fact]
    public void UnreadablePreferencesFile_StartsWithEveryDefault()
    {
        using var f = new GameFixture();
        File.WriteAllText(Path.Combine(f.DataDir, "prefs.json"), "{ this is not json");
        // The fixture already has its preferences in memory, so the broken file has no effect
        // until this reload, which must not throw.
        PlayerPrefs.Reload();
        Assert.All(GameSettings.All, s => Assert.Equal(s.Default, s.Read()));
        Assert.Equal("<Keyboard>/w", DrivingBindings.Get(DriveControl.Throttle, BindingDevice.Keyboard).Path);
    }

    [Fact]
    public void BindingCodes_NameTheirControlBothWays()
    {
        // The list is limited to controls a player could pick while rebinding. The stick direction
        // asserted next shows that the filter keeps gamepad axes and that the loop does not run
        // over nothing.
        var bindable = InputControl.All.Where(c => c.Device is "Keyboard" or "Gamepad" && InputListening.Listenable(c)).ToList();
        Assert.Contains(bindable, c => c.Path == "<Gamepad>/leftStick/left");
        foreach (var c in bindable)
        {
            int code = DrivingBindings.CodeOf(c);
            Assert.True(code != 0, c.Path);
            // Assert.Same makes the codes unique as well: if two controls shared one, ControlOf
            // could return only one of them and the other would fail here.
            Assert.Same(c, DrivingBindings.ControlOf(code));
        }
    }

    [Fact]
    public void Volumes_SetTheMixerGroups()
    {
        using var f = new GameFixture();
        var mixer = AudioSystem.For(f.Engine).Mixer;
        GameSettings.Set(GameSettings.MusicVolume, 50);
        GameSettings.Set(GameSettings.EffectsVolume, 25);
        // Music at 50 percent is scaled by the fixed MusicMix factor, while effects at 25 give a
        // plain 0.25 and drive both the Sfx and Ui groups.
        Assert.Equal(GameSettings.MusicMix * 0.5f, mixer.Group(GameAudioContent.MusicGroup).Volume, 4);
        Assert.Equal(0.25f, mixer.Group(GameAudioContent.SfxGroup).Volume, 4);
        Assert.Equal(0.25f, mixer.Group(GameAudioContent.UiGroup).Volume, 4);
        // the engine sounds sit under the effects group
        Assert.Equal(0.25f, mixer.Group(GameAudioContent.EngineGroup).EffectiveVolume, 4);
    }

    [Fact]
    public void DisplaySettings_ReachTheFrameRateAndTheRenderer()
    {
        using var f = new GameFixture();
        try
        {
            GameSettings.Set(GameSettings.FrameRateCap, 0);
            Assert.Equal(0, Time.TargetFrameRate);
            // Render scale is stored as a whole percentage, so 67 becomes the factor 0.67.
            GameSettings.Set(GameSettings.RenderScale, 67);
            Assert.Equal(0.67f, RenderQuality.RenderScale, 3);
            GameSettings.Set(GameSettings.Shadows, (int)ShadowQuality.Low);
            Assert.Equal(ShadowQuality.Low, RenderQuality.Shadows);
            GameSettings.Set(GameSettings.Antialiasing, 0);
            Assert.False(RenderQuality.Antialiasing);
            Assert.False(GameSettings.AntialiasingOn);
        }
        finally
        {
            // These statics would otherwise carry the low quality values into tests that run later
            // in the same process.
            RenderQuality.RenderScale = 1f;
            RenderQuality.Shadows = ShadowQuality.High;
        }
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    public void Antialiasing_NotChosen_IsOffWhereTheLastWindowWasDrawnInSoftware(string? lastRenderer, bool onWithGpu)
    {
        using var f = new GameFixture();
        // Only the software flag is stored, never an antialiasing choice, so both results below
        // derive from it. llvmpipe is Mesa's software rasteriser; if IsSoftwareName missed it, 0
        // would be stored and the second row would fail.
        if (lastRenderer is not null) PlayerPrefs.SetInt(GameSettings.SoftwareRendererKey, Display.IsSoftwareName(lastRenderer) ? 1 : 0);
        else PlayerPrefs.SetInt(GameSettings.SoftwareRendererKey, 0);
        Assert.Equal(onWithGpu, GameSettings.AntialiasingOn);
        Assert.Equal(onWithGpu ? 1 : 0, GameSettings.Shown(GameSettings.Antialiasing));
    }

    [Fact]
    public void CameraSettings_MoveTheChaseCamera()
    {
        using var f = new ShellFixture();
        f.Boot();
        f.Host.Frames(3);
        // Distance and height are stored in tenths of a unit: 120 puts the camera 12 behind, as z
        // = -12, and 40 puts it 4 up. The field of view is taken in degrees as it stands.
        GameSettings.Set(GameSettings.CameraDistance, 120);
        GameSettings.Set(GameSettings.CameraHeight, 40);
        GameSettings.Set(GameSettings.CameraFov, 70);
        var cam = GameManager.Instance!.cameras[0] as VirtualCamera;
        Assert.NotNull(cam);
        Assert.Equal(new Vector3(0, 4f, -12f), cam!.FollowOffset);
        Assert.Equal(70f, cam.FieldOfView);

        // Following a target, the camera stands that far behind and above it.
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(10, 0, 20);
        cam.Follow = target.Transform;
        // Without damping, and snapped to its target, the camera reaches its final place within
        // the two frames. With the target at z = 20 it should stand at z = 8.
        cam.Damping = Vector3.Zero;
        cam.SnapToTarget();
        f.Host.Frames(2);
        var p = cam.State.Position;
        Assert.Equal(12f, 20f - p.Z, 1);
        Assert.Equal(4f, p.Y, 1);
    }

    [Fact]
    public void SteeringFeel_ScalesHowFastTheWheelsTurnAndComeBack()
    {
        using var world = new VehicleWorld();
        try
        {
            var car = world.Vehicle;
            // Puts every wheel at the same angle, applies one Turn call and returns the angle of
            // the left steering wheel, so two results differ only by the feel settings.
            float AfterOneTurn(float startAngle, float input)
            {
                foreach (var w in world.Wheels()) w.SteerAngle = startAngle;
                car.Turn(input);
                return car.axleInfos.First(a => a.steering).leftWheel!.SteerAngle;
            }
            // Both baselines must be measured before the settings change: one turn from straight
            // ahead, and one return from 20 degrees with no input.
            float usualTurn = AfterOneTurn(0, 1), usualBack = AfterOneTurn(20, 0);
            GameSettings.Set(GameSettings.SteerSensitivity, 200);
            GameSettings.Set(GameSettings.SteerReturn, 50);
            Assert.Equal(2f * usualTurn, AfterOneTurn(0, 1), 3);
            // Only the distance travelled back is halved. If the usual step went from 20 to 16, a
            // return setting of 50 should stop at 18.
            Assert.Equal(20f - (20f - usualBack) * 0.5f, AfterOneTurn(20, 0), 3);
        }
        finally
        {
            SteeringFeel.Set(1f, 1f);
        }
    }

    [Fact]
    public void EnglishChosen_TheNextStartShowsTheLoadingScreenAndMenuInEnglishWithTheEnglishFont()
    {
        using var f = new ShellFixture();
        // The language is stored before Boot, so the first screen built is already in English and
        // no switch at run time is involved.
        PlayerPrefs.SetInt(GameSettings.Language.Key, (int)LanguageType.EN);
        f.Boot();
        f.Host.Step();
        Assert.Equal("Start game", ShellFixture.Loading!.startBtn!.Transform.Find("Caption")!.GetComponent<TextLabel>()!.Text);
        f.EnterMenu();
        var menu = UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal)!;
        var caption = menu.settingsBtn!.Transform.Find("Caption")!.GetComponent<TextLabel>()!;
        Assert.Equal("Settings", caption.Text);
        Assert.Same(LocalizationManager.Instance.CurrentLocalizationTextAsset!.fontAsset, caption.Fonts);
        var texts = menu.GameObject.GetComponentsInChildren<TextLabel>().Select(l => l.Text).ToList();
        Assert.DoesNotContain(texts, t => Localize.HasChinese(t));
        // This log prefix means "no translation found", so a text that silently fell back is
        // caught even if no label on the menu shows it.
        Assert.DoesNotContain(f.Logged, l => l.StartsWith("未找到翻译文本"));
    }
}
