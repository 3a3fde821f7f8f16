using Wreckway.Engine;

/// <summary>
/// The game's input action set, built from its text: the map "GamePlay" for driving and the map
/// "MenuUI" for the showroom. Keeps one reference to each action. Every driving action has a
/// keyboard binding first and a gamepad binding second (throttle on the right trigger, steering on
/// the left stick, brake on the left trigger); the player's rebindings replace them. The whole left
/// stick stays bound to movement as well, as the action set was first authored.
/// </summary>
public sealed class InputData
{
    /// <summary>The action set as authored.</summary>
    public const string Text = """
    {
      "name": "InputData",
      "maps": [
        { "name": "GamePlay",
          "actions": [
            { "name": "Move", "type": "Value", "expectedControlType": "Vector2",
              "bindings": [
                { "composite": "2DVector", "mode": "Digital", "up": "<Keyboard>/w", "left": "<Keyboard>/a", "right": "<Keyboard>/d" },
                { "composite": "2DVector", "mode": "Analog", "up": "<Gamepad>/rightTrigger", "left": "<Gamepad>/leftStick/left", "right": "<Gamepad>/leftStick/right" },
                { "path": "<Gamepad>/leftStick" } ] },
            { "name": "LookAt", "type": "Value", "expectedControlType": "Vector2",
              "bindings": [ { "path": "<Mouse>/delta" } ] },
            { "name": "SwitchCamera", "type": "Button", "interaction": "press", "behavior": "PressAndRelease",
              "bindings": [ { "path": "<Keyboard>/f" }, { "path": "<Gamepad>/buttonNorth" } ] },
            { "name": "Stop", "type": "Button", "interaction": "press", "pressPoint": 0.1, "behavior": "PressOnly",
              "bindings": [ { "path": "<Keyboard>/s" }, { "path": "<Gamepad>/leftTrigger" } ] },
            { "name": "EmptyGear", "type": "Button", "interaction": "press", "pressPoint": 0.1, "behavior": "PressOnly",
              "bindings": [ { "path": "<Keyboard>/x" }, { "path": "<Gamepad>/buttonWest" } ] },
            { "name": "FrontGear", "type": "Button", "interaction": "press", "pressPoint": 0.1, "behavior": "PressOnly",
              "bindings": [ { "path": "<Keyboard>/c" }, { "path": "<Gamepad>/rightShoulder" } ] },
            { "name": "BackGear", "type": "Button", "interaction": "press", "pressPoint": 0.1, "behavior": "PressOnly",
              "bindings": [ { "path": "<Keyboard>/z" }, { "path": "<Gamepad>/leftShoulder" } ] },
            { "name": "SOS", "type": "Button", "interaction": "press", "pressPoint": 0.1, "behavior": "PressOnly",
              "bindings": [ { "path": "<Keyboard>/r" }, { "path": "<Gamepad>/select" } ] },
            { "name": "Pause", "type": "Button", "interaction": "press", "behavior": "ReleaseOnly",
              "bindings": [ { "path": "<Keyboard>/q" }, { "path": "<Gamepad>/rightStickPress" } ] }
          ] },
        { "name": "MenuUI",
          "actions": [
            { "name": "LibVehicleRotate", "type": "Value", "expectedControlType": "Vector2",
              "bindings": [ { "path": "<Touchscreen>/primaryTouch/delta" } ] } ] }
      ]
    }
    """;

    public InputData()
    {
        asset = InputActionAsset.FromJson(Text);
        GamePlay = asset.FindMap("GamePlay")!;
        MenuUI = asset.FindMap("MenuUI")!;
        Move = GamePlay["Move"];
        LookAt = GamePlay["LookAt"];
        SwitchCamera = GamePlay["SwitchCamera"];
        Stop = GamePlay["Stop"];
        EmptyGear = GamePlay["EmptyGear"];
        FrontGear = GamePlay["FrontGear"];
        BackGear = GamePlay["BackGear"];
        SOS = GamePlay["SOS"];
        Pause = GamePlay["Pause"];
        LibVehicleRotate = MenuUI["LibVehicleRotate"];
    }

    readonly InputActionAsset asset;

    public InputActionAsset Asset => asset;

    public InputActionMap GamePlay { get; }
    public InputActionMap MenuUI { get; }

    public InputAction Move { get; }
    public InputAction LookAt { get; }
    public InputAction SwitchCamera { get; }
    public InputAction Stop { get; }
    public InputAction EmptyGear { get; }
    public InputAction FrontGear { get; }
    public InputAction BackGear { get; }
    public InputAction SOS { get; }
    public InputAction Pause { get; }
    public InputAction LibVehicleRotate { get; }
}
