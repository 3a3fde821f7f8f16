namespace UEngine;

/// <summary>The UI layers, back to front; each is also the name of a sorting layer of the same name.</summary>
public enum UILayerType
{
    Bottom = 0,
    GamePlay = 1,
    Normal = 2,
    Top = 3,
    ToolTip = 4,
}
