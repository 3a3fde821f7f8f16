using System.Numerics;
using Wreckway.Engine;

/// <summary>Dents the demo crate's blend shape in and lets it spring back, over and over.</summary>
internal sealed class DemoDentPulse : Component
{
    SkinnedMeshRenderer? target;
    float t;

    protected override void Start() => target = GetComponent<SkinnedMeshRenderer>();

    protected override void Update()
    {
        if (target is null) return;
        t += Time.DeltaTime;
        float phase = t % 3f;
        // A quick hit, a hold, then a springy recovery.
        float w = phase < 0.15f ? phase / 0.15f : phase < 1.2f ? 1f : MathF.Max(0f, 1f - (phase - 1.2f) / 1.3f) * (1f + 0.15f * MathF.Sin((phase - 1.2f) * 14f));
        target.SetBlendShapeWeight(0, w * 100f);
    }
}
