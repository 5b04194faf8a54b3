namespace Korvane;

/// <summary>The position of a field in a record type's wire order.</summary>
public class FieldSortAttribute : Attribute
{
    public FieldSortAttribute(int Sort) => FieldSort = Sort;

    public int FieldSort { get; set; }
}
