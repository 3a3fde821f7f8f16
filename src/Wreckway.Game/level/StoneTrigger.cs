using System.Numerics;
using System.Reflection;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// A rock fall: a body coming in drops <see cref="stoneCount"/> stones around the spawn point, one
/// every 0.2 s, pushed out from it. <see cref="isTriggered"/> is looked at before each batch and
/// never set, so every entry brings a batch; level documents make it fire once by setting
/// <see cref="once"/>.
/// </summary>
[LevelComponent]
public sealed class StoneTrigger : Component
{
    public bool isTriggered;
    [LevelField] public GameObject[] stoneTemplates = Array.Empty<GameObject>();
    [LevelField, JsonRange(0, 100)] public int stoneCount = 3;
    [LevelField] public Transform? generateTransform;
    /// <summary>One batch per run, then the trigger is spent.</summary>
    public bool once = true;
    [NonCloned] bool spent;

    /// <summary>The stones dropped so far.</summary>
    [NonCloned] public readonly List<GameObject> stones = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (isTriggered || spent) return;
        if (once) spent = true;
        Staging.Run(GenerateStoneAsync());
    }

    public async Task GenerateStoneAsync()
    {
        for (int i = 0; i < stoneCount; i++)
        {
            if (stoneTemplates.Length == 0 || generateTransform is null) return;
            var template = stoneTemplates[Rand.Range(0, stoneTemplates.Length)];
            var centre = generateTransform.Position;
            var stone = Instantiate(template, centre + StoneDrop.InsideUnitSphere() * 2f, template.Transform.Rotation);
            stone.SetActive(true);
            stones.Add(stone);
            stone.GetComponent<Rigidbody>()?.AddForce((stone.Transform.Position - centre) * 5f, ForceMode.Force);
            await TaskUtil.WaitForSecond(this, 0.2f);
        }
    }
}
