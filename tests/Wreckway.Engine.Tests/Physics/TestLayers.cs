namespace Wreckway.Engine.Tests.Physics;

/// <summary>Layer numbers the physics tests put their bodies on (the platform names none of them; the tests need only the numbers).</summary>
static class TestLayers
{
    public const int Ground = 8;
    public const int NPC = 9;
    public const int Glass = 10;
    public const int Car = 11;
    public const int Prop = 12;
    public const int Trigger = 13;
    public const int Wheel = 14;
}
