namespace Korvane.Scene.Game.Map;

/// <summary>
/// One cell of the shared cell grid. The image, index, animation, light and area values are kept for the game
/// logic; walkability and doors use only <see cref="CellType"/>, <see cref="DoorIndex"/> and <see cref="DoorOffset"/>.
/// </summary>
public sealed class CellInfo
{
    /// <summary>Bit 7 of <see cref="DoorIndex"/>: the cell belongs to a door.</summary>
    public const byte DoorBit = 0x80;

    /// <summary>Bit 7 of <see cref="DoorOffset"/>: the door is open.</summary>
    public const byte OpenBit = 0x80;

    /// <summary>Bits 0 to 6 of <see cref="DoorIndex"/>: the door number.</summary>
    public const byte DoorNumberMask = 0x7F;

    public const int ReservedLength = 22;

    public short BackIndex;
    public int BackImage;
    public short MiddleIndex;
    public short MiddleImage;
    public short FrontIndex;
    public int FrontImage;
    public byte DoorIndex;
    public byte DoorOffset;
    public byte FrontAnimationFrame;
    public byte FrontAnimationTick;
    public byte MiddleAnimationFrame;
    public byte MiddleAnimationTick;
    public short TileAnimationImage;
    public short TileAnimationOffset;
    public byte TileAnimationFrames;
    public byte Light;
    public byte btArea;
    public readonly byte[] Reserved = new byte[ReservedLength];
    public bool FishingCell;

    /// <summary>0 walkable; 1 blocked by the back image; 2 blocked by the front image.</summary>
    public byte CellType;

    /// <summary>Sets every field to 0 or false and every reserved byte to 0; the reserved array is kept.</summary>
    public void Clear()
    {
        BackIndex = 0;
        BackImage = 0;
        MiddleIndex = 0;
        MiddleImage = 0;
        FrontIndex = 0;
        FrontImage = 0;
        DoorIndex = 0;
        DoorOffset = 0;
        FrontAnimationFrame = 0;
        FrontAnimationTick = 0;
        MiddleAnimationFrame = 0;
        MiddleAnimationTick = 0;
        TileAnimationImage = 0;
        TileAnimationOffset = 0;
        TileAnimationFrames = 0;
        Light = 0;
        btArea = 0;
        Array.Clear(Reserved);
        FishingCell = false;
        CellType = 0;
    }
}
