using System.Numerics;
using System.Reflection;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// An item collected by standing in it: a ring over it fills in about two seconds while something is
/// inside and drains when it leaves; full, the item is taken and vanishes. The ring faces the camera.
/// </summary>
public sealed class MapItemTrigger : Component
{
    public const float FillTime = 2f, DrainTime = 1f, Done = 0.99f;
    public Image? progressImg;
    public float tempProgress;
    public bool isEnter;
    public bool isFinished;
    [NonCloned] public Camera? mainCM;

    protected override void OnTriggerEnter(Collider other) => isEnter = true;

    protected override void OnTriggerExit(Collider other) => isEnter = false;

    protected override void Update()
    {
        if (progressImg is null) return;
        if (!isFinished)
        {
            float fill = Mathf.SmoothDamp(progressImg.FillAmount, isEnter ? 1f : 0f, ref tempProgress, isEnter ? FillTime : DrainTime, Time.DeltaTime);
            progressImg.FillAmount = fill;
            if (fill >= Done)
            {
                progressImg.FillAmount = 1f;
                isFinished = true;
                GameObject.SetActive(false);
                return;
            }
        }
        mainCM ??= Camera.Main;
        // A ring drawn on a screen canvas faces the camera already; only one standing in the world is turned.
        if (mainCM is not null && Alive(mainCM) && progressImg.GameObject.GetComponentInParent<Canvas>() is null)
        {
            var t = progressImg.Transform;
            var away = t.Position - mainCM.Transform.Position;
            if (away.LengthSquared() > 1e-8f) t.Rotation = Quat.LookRotation(Vector3.Normalize(away), Vector3.UnitY);
        }
    }
}
