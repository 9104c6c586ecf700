namespace Engine;

/// <summary>Marks a non-public field of a component as saved in scene and template files and copied by instantiation.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}
