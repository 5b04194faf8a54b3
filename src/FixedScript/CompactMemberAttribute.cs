namespace Korvane;

/// <summary>Marks a field of a compact record with its position (1, 2, …) in the serialized form.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class CompactMemberAttribute(int index) : Attribute
{
    public int Index { get; } = index;
}
