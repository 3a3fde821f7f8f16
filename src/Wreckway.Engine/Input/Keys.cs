namespace Wreckway.Engine;

/// <summary>Keyboard keys by their position on a US layout. A binding names a key by its lower-camel name ("w", "space", "leftShift", "f1", "digit1" or "1").</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space, Enter, Escape, Tab, Backspace, Insert, Delete, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Semicolon, Quote, Backquote, LeftBracket, RightBracket, Backslash,
}

/// <summary>Mouse buttons ("leftButton", "rightButton", "middleButton").</summary>
public enum MouseButton
{
    Left,
    Right,
    Middle,
}

/// <summary>Gamepad buttons by position: the four face buttons by compass point, shoulders, stick clicks, d-pad, start and select.</summary>
public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder,
    LeftStickPress, RightStickPress,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Start, Select,
}

/// <summary>The two analog sticks of a gamepad.</summary>
public enum GamepadStick
{
    Left,
    Right,
}

/// <summary>The two analog triggers of a gamepad.</summary>
public enum GamepadTrigger
{
    Left,
    Right,
}
