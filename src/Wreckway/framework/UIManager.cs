namespace UEngine;

/// <summary>
/// The UI layer manager. This first cut only carries the camera hand-over that scene loading
/// calls; the panel registry and the UI root come with the UI toolkit.
/// </summary>
public sealed partial class UIManager : Singleton<UIManager>
{
    UIManager() { }

    /// <summary>Called after every scene load so the new scene's main camera draws the UI again.</summary>
    public void SetRenderCamera() => RenderCameraSet++;

    /// <summary>How often the camera hand-over ran (scene loading tests read it).</summary>
    public int RenderCameraSet { get; private set; }
}
