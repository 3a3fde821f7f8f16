using System.Numerics;
using System.Reflection;
using UEngine;
using Wreckway.Engine;

/// <summary>Drops stones on "TriggerStone" (the count as payload), each from its template's own place, thrown forward.</summary>
[LevelComponent]
public sealed class FallingStoneController : Component
{
    [LevelField] public GameObject[] stoneTemplates = Array.Empty<GameObject>();
    [NonCloned] bool listening;

    [NonCloned] public readonly List<GameObject> stones = new();

    protected override void Start()
    {
        EventManager.Instance.AddEvent<int>(EventNames.TriggerStone, TriggerStone);
        listening = true;
    }

    // The listener goes with the component, so a destroyed controller is never called.
    protected override void OnDestroy()
    {
        if (listening) EventManager.Instance.RemoveEventT<int>(EventNames.TriggerStone, TriggerStone);
    }

    public void TriggerStone(int count)
    {
        if (count <= 0 || stoneTemplates.Length == 0) return;
        var template = stoneTemplates[count % stoneTemplates.Length];
        for (int i = 0; i < count; i++)
        {
            var stone = Instantiate(template, template.Transform.Position, template.Transform.Rotation);
            stone.SetActive(true);
            stones.Add(stone);
            var dir = Vector3.Normalize(Transform.Forward + 0.2f * StoneDrop.OnUnitSphere());
            stone.GetComponent<Rigidbody>()?.AddForce(dir * 10f, ForceMode.Force);
        }
    }
}
