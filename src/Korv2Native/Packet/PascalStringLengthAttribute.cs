namespace Korvane;

/// <summary>The fixed area, in bytes, of a length-prefixed string field of a record type.</summary>
public class PascalStringLengthAttribute : Attribute
{
    public PascalStringLengthAttribute(int length) => StringLength = length;

    public int StringLength { get; set; }
}
