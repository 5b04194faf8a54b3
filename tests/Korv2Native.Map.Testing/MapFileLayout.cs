namespace Korvane.Scene.Game.Map.Testing;

/// <summary>The tag and version bytes of a map file header, which choose its cell record size.</summary>
public readonly record struct MapFileLayout(byte Tag0, byte Tag1, byte Version)
{
    public static MapFileLayout Old => new(0, 0, 0);

    public static MapFileLayout V2 => new(0x0D, 0x0A, 2);

    public static MapFileLayout V13 => new(0x0D, 0x0A, 13);

    public static MapFileLayout Full => new(0x0D, 0x0A, 1);

    public int RecordSize => (Tag0, Tag1) != (0x0D, 0x0A) ? 12 : Version is 0 or 2 or 13 ? 14 : 36;
}
