/*
 * Builds the driving panel's controls and stores them in the panel's fields. Register hands Build
 * to UiBuild, and Build places the buttons itself, then calls BuildLever and BuildMarkers for the
 * two framed groups. Buttons and lever stops each carry an OnScreenButton with a keyboard path, so
 * touch and keys name the same controls. The arrays given to the panel are indexed by position, so
 * their order is part of the contract with it.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The cockpit's layout: steering buttons bottom left, brake and throttle pedals bottom right with
/// the gear lever above them, the camera button top right and the damage markers top left.
/// </summary>
public static class VehicleControlPanelLayout
{
    static readonly UiColor Glass = new(0.09f, 0.11f, 0.16f, 0.55f);
    /// <summary>
    /// Text colour of the button captions and the lever's letters, not the fill of a button.
    /// </summary>
    static readonly UiColor Key = new(1f, 1f, 1f, 0.9f);
    static readonly UiColor Brake = UiColor.Hex("#E5484D");
    static readonly UiColor Throttle = UiColor.Hex("#3DBB6C");
    static readonly UiColor Marker = new(1f, 1f, 1f, 0.8f);

    /// <summary>Lever stops lowest first: reverse, neutral, drive, with the key each presses.</summary>
    public static readonly (string label, string key)[] Stops = { ("R", "<Keyboard>/z"), ("N", "<Keyboard>/x"), ("D", "<Keyboard>/c") };

    /// <summary>
    /// Distance between neighbouring lever stops; the track's length, the stops' heights and the
    /// knob's start are all worked out from it.
    /// </summary>
    public const float StopSpacing = 120f;

    public static void Register(Engine engine) => UiBuild.RegisterPanel<VehicleControlPanel>(engine, Build);

    static void Build(VehicleControlPanel panel, RectTransform root)
    {
        // Anchors are fractions of the screen root, and positions are offsets from them, so
        // controls on the right need a negative x to move inward.
        var bottomLeft = new Vector2(0, 0);
        var bottomRight = new Vector2(1, 0);
        panel.lBtn = KeyButton(root, "Left", bottomLeft, new Vector2(170, 150), new Vector2(190, 190), "<Keyboard>/a", "左", Glass);
        panel.rBtn = KeyButton(root, "Right", bottomLeft, new Vector2(400, 150), new Vector2(190, 190), "<Keyboard>/d", "右", Glass);
        panel.stopBtn = KeyButton(root, "Brake", bottomRight, new Vector2(-420, 150), new Vector2(180, 220), "<Keyboard>/s", "刹车", Brake);
        // The taller throttle sits higher so that the pedals' lower edges line up, taking
        // positions as centres: 150 - 220 / 2 and 175 - 270 / 2 both give 40.
        panel.engineBtn = KeyButton(root, "Throttle", bottomRight, new Vector2(-180, 175), new Vector2(170, 270), "<Keyboard>/w", "油门", Throttle);

        var cam = KeyButton(root, "Camera", new Vector2(1, 1), new Vector2(-110, -110), new Vector2(120, 120), "<Keyboard>/f", "视角", Glass, round: true);
        // KeyButton returns the image, but this field wants the press component, which KeyButton
        // put on the same object.
        panel.switchCameraBtn = cam.GetComponent<OnScreenButton>();

        BuildLever(panel, root);
        BuildMarkers(panel, root);
    }

    /// <summary>A small tag naming the key a control presses; the panel writes it from the bindings.</summary>
    static void KeyHint(RectTransform on, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        var rt = UiBuild.Rect(on, VehicleControlPanel.KeyHintName, anchor, anchor, position, size);
        // Raycast is off so that the tag does not catch a touch meant for the control under it.
        UiBuild.RoundedPanel(rt, new UiColor(0, 0, 0, 0.45f), size.Y * 0.4f, raycast: false);
        UiBuild.Label(UiBuild.Stretch(rt, "Text"), "", fontSize, new UiColor(1, 1, 1, 0.9f));
    }

    /// <summary>
    /// Puts the image, the OnScreenButton and the OnScreenPress that refers to it on one object. A
    /// round button gets a disc, a smaller caption, and a narrower key tag set lower, across its
    /// bottom edge.
    /// </summary>
    static Image KeyButton(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string key, string caption, UiColor color, bool round = false)
    {
        var rt = UiBuild.Rect(parent, name, anchor, anchor, position, size);
        var img = round ? UiBuild.Image(rt, color, UiSprites.Disc) : UiBuild.RoundedPanel(rt, color, 36);
        var press = rt.GameObject.AddComponent<OnScreenButton>();
        press.controlPath = key;
        rt.GameObject.AddComponent<OnScreenPress>().button = press;
        UiBuild.Label(UiBuild.Stretch(rt, "Caption"), caption, round ? 34 : 46, Key);
        KeyHint(rt, new Vector2(0.5f, 0), new Vector2(0, round ? -4 : 30), new Vector2(round ? 64 : 80, 40), 26);
        return img;
    }

    static void BuildLever(VehicleControlPanel panel, RectTransform root)
    {
        var anchor = new Vector2(1, 0);
        var frame = UiBuild.Rect(root, "Gear", anchor, anchor, new Vector2(-300, 560), new Vector2(220, 420));
        UiBuild.RoundedPanel(frame, Glass, 40, raycast: false);
        // With a spacing of 120 the track is 280 long: 240 between the outer stops' centres plus
        // 20 at each end, half a stop's disc.
        var track = UiBuild.Rect(frame, "Track", new Vector2(20, 0), new Vector2(26, StopSpacing * 2 + 40));
        UiBuild.RoundedPanel(track, new UiColor(0, 0, 0, 0.45f), 13, raycast: false);
        // Entry i is the stop described by Stops[i], so reordering Stops also reorders the points
        // the panel sees.
        panel.gearPoints = new RectTransform[Stops.Length];
        for (int i = 0; i < Stops.Length; i++)
        {
            // Centres the lever on the middle stop: R at -120, N at 0, D at 120. The 1 is the
            // middle index of three stops, so adding a stop means changing this, the track's
            // length and the knob's start.
            float y = (i - 1) * StopSpacing;
            var stop = UiBuild.Rect(track, "Stop" + Stops[i].label, new Vector2(0, y), new Vector2(40, 40));
            UiBuild.Image(stop, new UiColor(1, 1, 1, 0.35f), UiSprites.Disc, raycast: false);
            stop.GameObject.AddComponent<OnScreenButton>().controlPath = Stops[i].key;
            KeyHint(stop, new Vector2(0.5f, 0.5f), new Vector2(74, 0), new Vector2(32, 32), 22); // clear of the knob
            panel.gearPoints[i] = stop;
            var label = UiBuild.Rect(track, "Label" + Stops[i].label, new Vector2(-75, y), new Vector2(60, 60));
            UiBuild.Label(label, Stops[i].label, 44, Key);
        }
        // The knob starts at the drive stop, the gear a vehicle starts in.
        var knob = UiBuild.Rect(track, "Knob", new Vector2(0, StopSpacing), new Vector2(110, 64));
        // The frame, track, stop discs and grips turn raycast off, leaving touches on the lever to
        // the knob.
        panel.gearHandle = UiBuild.RoundedPanel(knob, UiStyle.Accent, 30);
        for (int i = -1; i <= 1; i++)
            UiBuild.Image(UiBuild.Rect(knob, "Grip" + (i + 1), new Vector2(0, i * 14), new Vector2(56, 6)), UiColor.White, raycast: false);
    }

    /// <summary>A top view of the car with one marker per crash area: roof, the three front areas, the sides, the back.</summary>
    static void BuildMarkers(VehicleControlPanel panel, RectTransform root)
    {
        var anchor = new Vector2(0, 1);
        var frame = UiBuild.Rect(root, "Damage", anchor, anchor, new Vector2(140, -190), new Vector2(200, 300));
        UiBuild.RoundedPanel(frame, Glass, 36, raycast: false);
        var car = UiBuild.Rect(frame, "Car", Vector2.Zero, new Vector2(96, 200));
        UiBuild.RoundedPanel(car, new UiColor(1, 1, 1, 0.25f), 30, raycast: false);
        // The index identifies the crash area, in the order VehicleCrashRig also uses for its
        // marker positions (1 front quarter, 4 door, 6 rear quarter). Swapping entries would show
        // damage at the wrong place. Offsets are from the frame's middle, where the 96 by 200 car
        // shape also sits: the corner markers lie on its side edges, and the front one, at 108,
        // lies 8 past its nose.
        var at = new Vector2[]
        {
            new(0, 0),                                   // U
            new(-48, 80), new(0, 108), new(48, 80),      // FL F FR
            new(-58, 0), new(58, 0),                     // L R
            new(-48, -80), new(0, -108),                 // BL B (B shares its marker with BR)
        };
        panel.crashSprites = new Image[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            var m = UiBuild.Rect(frame, "Marker" + i, at[i], new Vector2(30, 30));
            panel.crashSprites[i] = UiBuild.Image(m, Marker, UiSprites.Disc, raycast: false);
        }
    }
}
