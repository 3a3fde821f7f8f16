/*
 * Checks how an input action set is read from JSON text. The first test loads the driving set held
 * by the fixture and follows it from maps to actions, bindings and interactions. The second feeds
 * in faulty texts and expects the error to name the problem.
 */
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Input;

public class ActionSetTextTests
{
    [Fact]
    public void FromJson_DrivingSet_BuildsMapsActionsBindingsAndInteractions()
    {
        var set = InputActionAsset.FromJson(DrivingInputFixture.DrivingSet);

        Assert.Equal(new[] { "GamePlay", "MenuUI" }, set.Maps.Select(m => m.Name));
        var move = set.FindAction("GamePlay/Move")!;
        Assert.Equal((InputActionType.Value, InputControlType.Vector2), (move.Type, move.ExpectedControlType));
        var keys = move.Bindings[0];
        Assert.True(keys.IsComposite);
        Assert.Equal(Composite2DMode.Digital, keys.Mode);
        Assert.Equal(new[] { "<Keyboard>/w" }, keys.Up.Select(c => c.Path));
        // The composite leaves its down part out, which must load as an empty list and not as an
        // error.
        Assert.Empty(keys.Down);
        Assert.Equal("<Gamepad>/leftStick", move.Bindings[1].Path);

        // A bare action name is enough for the lookup; "gameplay/pause" below shows that a map
        // prefix works and that case is ignored.
        var stop = set.FindAction("Stop")!;
        Assert.Equal((0.1f, PressBehavior.PressOnly), (stop.Interaction!.PressPoint, stop.Interaction.Behavior));
        var pause = set.FindAction("gameplay/pause")!;
        Assert.Equal((InputSettings.DefaultPressPoint, PressBehavior.ReleaseOnly), (pause.Interaction!.PressPoint, pause.Interaction.Behavior));
        // The bare name is found in the second map too, so the search does not stop at the first.
        Assert.Same(set.FindMap("MenuUI"), set.FindAction("LibVehicleRotate")!.Map);
        // An unknown action gives null instead of an exception.
        Assert.Null(set.FindAction("GamePlay/Fly"));
    }

    /// <summary>
    /// Each row gives a text and a fragment its error must contain. The last row shows that map
    /// names differing only in case, M and m, count as duplicates.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[]", "one JSON object")]
    [InlineData("""{ "name": "S" }""", "\"maps\" must be an array")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "bindings": [ { "path": "<Keyboard>/ww" } ] } ] } ] }""", "action \"A\": unknown input control path \"<Keyboard>/ww\"")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "type": "Trigger" } ] } ] }""", "\"type\" cannot be \"Trigger\"")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "interaction": "hold" } ] } ] }""", "unknown interaction \"hold\"")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "interaction": "press", "behavior": "OnTuesday" } ] } ] }""", "\"behavior\" cannot be \"OnTuesday\"")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "expectedControlType": "Vector2", "bindings": [ { "composite": "2DVector", "up": 5 } ] } ] } ] }""", "part \"up\" must be a path")]
    [InlineData("""{ "maps": [ { "name": "M", "actions": [ { "name": "A", "bindings": [ { "composite": "1DAxis" } ] } ] } ] }""", "unknown composite \"1DAxis\"")]
    [InlineData("""{ "maps": [ { "name": "M" }, { "name": "m" } ] }""", "already has a map")]
    public void FromJson_BadText_ErrorSaysWhatAndWhere(string json, string expected)
    {
        // Assert.Throws wants exactly this type, so JSON syntax errors have to be turned into
        // InvalidDataException like the errors about content.
        var e = Assert.Throws<InvalidDataException>(() => InputActionAsset.FromJson(json));
        Assert.Contains(expected, e.Message);
    }
}
