using System.Numerics;
using Wreckway.Engine;

namespace UEngine;

/// <summary>
/// The UI layer manager: owns the UI root (which survives scene loads) and the registry of
/// open panels per layer, keyed by the panel's type name. Panels come from templates at
/// "Assets/Prefab/UI/" + type name + ".prefab".
/// </summary>
public sealed partial class UIManager : Singleton<UIManager>
{
    public const string RootAddress = "UIRoot";
    public const string PanelAddressPrefix = "Assets/Prefab/UI/";

    /// <summary>The canvas of the UI root: parent of every panel.</summary>
    public Canvas root;

    /// <summary>Open panels per layer; a layer's map is made with its first panel.</summary>
    public readonly Dictionary<UILayerType, Dictionary<string, BasePanel>> panelDict = new();

    UIManager()
    {
        root = AssetManager.Instance.LoadAsset<Canvas>(RootAddress);
        Scaler = root.GetComponent<CanvasScaler>() ?? throw new InvalidOperationException("the UI root has no canvas scaler");
        UICamera = root.Transform.Find("UICamera")?.GameObject;
        SetRenderCamera();
        EngineObject.DontDestroyOnLoad(root.GameObject);
        ResetResolutin();
    }

    /// <summary>The root's canvas scaler; its reference resolution sizes the panels.</summary>
    public CanvasScaler Scaler { get; }

    /// <summary>
    /// The object "UICamera" under the root. The UI draws in screen space over the 3D view, so
    /// this object carries no camera of its own yet; it marks where the UI camera belongs.
    /// </summary>
    public GameObject? UICamera { get; }

    /// <summary>Called at construction and after every scene load so the new scene's main camera draws the UI again.</summary>
    public void SetRenderCamera() => RenderCameraSet++;

    /// <summary>How often the camera hand-over ran.</summary>
    public int RenderCameraSet { get; private set; }

    /// <summary>Takes the display's resolution as the reference and sizes every open panel again (the fixed name, spelt as it is).</summary>
    public void ResetResolutin()
    {
        Scaler.ReferenceResolution = new Vector2(Platform.ScreenWidth, Platform.ScreenHeight);
        foreach (var layer in panelDict.Values)
            foreach (var panel in layer.Values)
            {
                if (!EngineObject.Alive(panel)) continue;
                Log.Info(panel.GameObject.Name);
                panel.FitToReference();
            }
    }

    public T PushPanel<T>(UILayerType layer, int ordType) where T : BasePanel
    {
        var name = typeof(T).Name;
        var panel = AssetManager.Instance.LoadAsset<T>(PanelAddressPrefix + name + ".prefab");
        if (!panelDict.TryGetValue(layer, out var map)) panelDict[layer] = map = new Dictionary<string, BasePanel>();
        map[name] = panel;
        panel.Transform.SetParent(root.Transform, false);
        panel.SetSortLayer(layer, ordType);
        panel.Show();
        return panel;
    }

    public T? TryGetPanel<T>(UILayerType layer) where T : BasePanel
    {
        if (panelDict.TryGetValue(layer, out var map) && map.TryGetValue(typeof(T).Name, out var p) && EngineObject.Alive(p))
            return p as T;
        return null;
    }

    public T TryOpenPanel<T>(UILayerType layer, int ordType) where T : BasePanel
        => TryGetPanel<T>(layer) ?? PushPanel<T>(layer, ordType);

    public T? PopPanel<T>(UILayerType layer) where T : BasePanel
    {
        var p = TryGetPanel<T>(layer);
        if (p is null) return null;
        panelDict[layer].Remove(typeof(T).Name);
        return p;
    }
}
