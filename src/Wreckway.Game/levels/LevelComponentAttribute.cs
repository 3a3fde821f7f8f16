/// <summary>
/// Marks a component a level document may place by its class name (a "components" block's
/// "type"). Only its members marked <see cref="LevelFieldAttribute"/> can be set from the document;
/// a subclass is placeable only when it is marked itself.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LevelComponentAttribute : Attribute
{
}
