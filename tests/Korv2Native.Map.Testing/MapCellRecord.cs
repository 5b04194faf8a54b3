namespace Korvane.Scene.Game.Map.Testing;

/// <summary>
/// One cell record as a map file stores it. The 22 reserved bytes of the 36-byte layout are
/// <see cref="ReservedSeed"/> + 0, + 1, ... + 21, or all zero when the seed is 0.
/// </summary>
public readonly record struct MapCellRecord(
    ushort Back = 0,
    short Middle = 0,
    ushort Front = 0,
    byte DoorIndex = 0,
    byte DoorOffset = 0,
    byte FrontFrame = 0,
    byte FrontTick = 0,
    byte Area = 0,
    byte Light = 0,
    byte BackIndex = 0,
    byte MiddleIndex = 0,
    byte ReservedSeed = 0)
{
    public static MapCellRecord Open => default;

    /// <summary>Blocked by the back word's bit 15.</summary>
    public static MapCellRecord Blocked => new(Back: 0x8000);

    /// <summary>A walkable cell of a closed door.</summary>
    public static MapCellRecord Door(int number) => new(DoorIndex: (byte)(0x80 | number));

    public byte ReservedByte(int i) => ReservedSeed == 0 ? (byte)0 : (byte)(ReservedSeed + i);
}
