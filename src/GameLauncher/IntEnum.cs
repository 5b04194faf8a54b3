namespace Korvane.Launcher;

/// <summary>Stands for every enumeration backed by int32 in the instances that <see cref="RefTypes"/> names.</summary>
internal enum IntEnum
{
    A = 0,
    B = 1,
}
