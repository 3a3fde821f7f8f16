/*
 * Builds the replay panel's widgets in code and leaves the ones that change later in the panel's
 * own fields. Register passes Build to UiBuild as the builder for ReplayPanel, and Build fills in
 * the panel it is given under that panel's root. The timeline, the buttons and the key hints all
 * hang from the bar, so they move and hide with it. The message box hangs from the root and is
 * independent of the bar.
 */
using System.Numerics;
using Wreckway.Engine;

/// <summary>The replay bar's layout: a glass strip along the bottom with the timeline, the buttons and the keys.</summary>
public static class ReplayPanelLayout
{
    static Vector2 V(float x, float y) => new(x, y);

    public static void Register(Engine engine) => UiBuild.RegisterPanel<ReplayPanel>(engine, Build);

    static void Build(ReplayPanel p, RectTransform root)
    {
        // The anchors span the root's bottom edge, so a width of 0 adds nothing to the full width;
        // only the height, 230, is a real size.
        var bar = UiBuild.Rect(root, "Bar", V(0, 0), V(1, 0), V(0, 0), V(0, 230), V(0.5f, 0));
        p.bar = bar;
        UiBuild.Image(bar, new UiColor(0.06f, 0.08f, 0.12f, 0.78f));
        UiBuild.Image(UiBuild.Rect(bar, "Edge", V(0, 1), V(1, 1), V(0, 0), V(0, 4), V(0.5f, 1)), UiStyle.Accent, raycast: false);

        // Title, time and speed run from the left with 20 units between them (40 to 360, 380 to
        // 780, 800 to 1220), so widening one means shifting the next.
        p.title = UiBuild.FitOneLine(UiBuild.Label(UiBuild.Rect(bar, "Title", V(0, 1), V(0, 1), V(40, -46), V(320, 60), V(0, 0.5f)), ReplayTexts.Replay, 46, UiStyle.Accent, TextAlign.Left));
        p.time = UiBuild.Label(UiBuild.Rect(bar, "Time", V(0, 1), V(0, 1), V(380, -46), V(400, 60), V(0, 0.5f)), "00:00.0 / 00:00.0", 40, UiColor.White, TextAlign.Left);
        p.speed = UiBuild.FitOneLine(UiBuild.Label(UiBuild.Rect(bar, "Speed", V(0, 1), V(0, 1), V(800, -46), V(420, 60), V(0, 0.5f)), "1x", 40, UiStyle.Gold, TextAlign.Left));
        p.camera = UiBuild.FitOneLine(UiBuild.Label(UiBuild.Rect(bar, "Camera", V(1, 1), V(1, 1), V(-40, -46), V(560, 60), V(1, 0.5f)), ReplayTexts.Chase, 36, UiColor.White, TextAlign.Right));

        // The timeline: the whole run, the part played, a cursor and the hits.
        var line = UiBuild.Rect(bar, "Timeline", V(0, 1), V(0, 1), V(60, -108), V(1800, 18), V(0, 0.5f));
        p.timeline = UiBuild.Image(line, new UiColor(1, 1, 1, 0.18f));
        // The overlays on the timeline take no raycasts, so they don't catch the pointer in its
        // place.
        p.played = UiBuild.Image(UiBuild.Stretch(line, "Played"), UiStyle.Accent, raycast: false);
        p.played.Type = ImageType.Filled;
        p.played.FillMethod = FillMethod.Horizontal;
        p.played.FillAmount = 0;
        // A zero-size parent at the line's left end: a mark's x is its distance along the 1800
        // units, so a hit halfway through the run belongs at 900.
        var marks = UiBuild.Rect(line, "Hits", V(0, 0.5f), V(0, 0.5f), V(0, 0), V(0, 0), V(0, 0.5f));
        p.marks = marks;
        var mark = UiBuild.Rect(marks, "Hit", V(0, 0), V(22, 22));
        p.markTemplate = UiBuild.Image(mark, UiColor.Hex("#E5484D"), UiSprites.Disc, raycast: false);
        // Hidden so that the pattern doesn't show as a hit at the start of the run.
        mark.GameObject.SetActive(false);
        var cursor = UiBuild.Rect(line, "Cursor", V(0, 0.5f), V(0, 0.5f), V(0, 0), V(10, 44), V(0.5f, 0.5f));
        p.cursor = UiBuild.Image(cursor, UiColor.White, raycast: false);

        // The buttons.
        var row = UiBuild.Rect(bar, "Buttons", V(0.5f, 0), V(0.5f, 0), V(0, 58), V(1800, 80), V(0.5f, 0.5f));
        p.stepBackBtn = UiBuild.Button(row, "StepBack", "◀▮", V(-720, 0), V(150, 72), UiStyle.Cancel);
        p.playBtn = UiBuild.Button(row, "Play", ReplayTexts.Paused, V(-540, 0), V(190, 72), UiStyle.Confirm);
        // Looked up by child name: without a "Caption" child holding a TextLabel this stays null
        // and raises no error.
        p.playCaption = p.playBtn.Transform.Find("Caption")?.GetComponent<TextLabel>();
        p.stepForwardBtn = UiBuild.Button(row, "StepForward", "▮▶", V(-360, 0), V(150, 72), UiStyle.Cancel);
        p.slowerBtn = UiBuild.Button(row, "Slower", "−", V(-200, 0), V(110, 72), UiStyle.Sky);
        p.fasterBtn = UiBuild.Button(row, "Faster", "+", V(-70, 0), V(110, 72), UiStyle.Sky);
        p.cameraBtn = UiBuild.Button(row, "Camera", "C", V(70, 0), V(110, 72), UiStyle.Accent);
        p.leaveBtn = UiBuild.Button(row, "Leave", "Esc", V(780, 0), V(170, 72), UiStyle.Cancel);

        // The keys, over the bar.
        var keys = UiBuild.Rect(bar, "Keys", V(0.5f, 1), V(0.5f, 1), V(0, 52), V(1840, 84), V(0.5f, 0.5f));
        // The strip is centred 52 above the bar's top edge and is 84 high, which leaves a gap of
        // 10.
        UiBuild.RoundedPanel(keys, new UiColor(0.06f, 0.08f, 0.12f, 0.6f), 20, raycast: false);
        // The two lines are centred 62 and 22 above the strip's bottom; at 40 high each they just
        // meet.
        p.keys = UiBuild.FitOneLine(UiBuild.Label(UiBuild.Rect(keys, "Text", V(0, 1), V(1, 1), V(0, -22), V(-20, 40), V(0.5f, 0.5f)), ReplayTexts.Keys, 28, UiStyle.PaperShade));
        p.padKeys = UiBuild.FitOneLine(UiBuild.Label(UiBuild.Rect(keys, "Pad", V(0, 0), V(1, 0), V(0, 22), V(-20, 40), V(0.5f, 0.5f)), ReplayTexts.PadKeys, 26, UiStyle.PaperShade));

        // A message over the middle of the screen (a desync, a file refused, the end).
        var msg = UiBuild.Rect(root, "Message", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 160), V(1300, 150), V(0.5f, 0.5f));
        UiBuild.RoundedPanel(msg, new UiColor(0.06f, 0.08f, 0.12f, 0.82f), raycast: false);
        p.message = UiBuild.Label(UiBuild.Stretch(msg, "Text", 24), "", 42, UiColor.White);
        // The whole box is switched off, not just its label, so showing a message means activating
        // the label's parent as well as setting the text.
        msg.GameObject.SetActive(false);
    }
}
