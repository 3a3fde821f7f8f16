using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>Hides its object two seconds of game time after its first frame.</summary>
public sealed class loadingEnable : Component
{
    protected override void Start() => Invoke(nameof(HideSelf), 2f);

    void HideSelf() => GameObject.SetActive(false);
}
