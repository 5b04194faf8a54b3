namespace Korvane;

/// <summary>The element count of an array field of a record type.</summary>
public class ArrayFieldAttribute : Attribute
{
    public ArrayFieldAttribute(int length) => ArrayLength = length;

    public int ArrayLength { get; set; }
}
