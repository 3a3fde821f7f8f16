/// <summary>Marks a public field or settable property of a <see cref="LevelComponentAttribute"/> component that a level document may set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LevelFieldAttribute : Attribute
{
}
