namespace Engine.Content;

/// <summary>Makes a non-public instance field part of the content format, read and written by name like a public one.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}
