namespace Engine;

/// <summary>
/// Marks a non-public field as authored data: documents may set it by name and
/// instantiation copies it. Public fields and public read-write properties are authored
/// without the attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute;

/// <summary>Keeps a public member out of documents and copies.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotAuthoredAttribute : Attribute;

/// <summary>
/// Orders behaviours within each step of a frame: lower values run first; equal values run
/// in creation order. The framework entry uses a negative order so its start step runs
/// before every other component's.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
