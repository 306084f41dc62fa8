namespace Engine.Core.Templates;

/// <summary>
/// Marks a small record (a class with a parameterless constructor, or a struct) that a template may list, or give as one
/// field, one JSON object per record, its public fields and settable properties holding plain values or object references
/// ("#path:Type"). Copying an object (<see cref="ObjectCloner"/>) copies such records too, their references
/// re-targeted like the component's own, so a copy never shares a record with its original.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class TemplateRecordAttribute : Attribute;
