namespace Korvane.Engine;

/// <summary>The keys the shell reacts to; values are the window library's key codes.</summary>
public enum Key
{
    Space = 32,
    Grave = 96,
    Escape = 256,
    Enter = 257,
    Right = 262,
    Left = 263,
    Down = 264,
    Up = 265,
    F1 = 290,
    F12 = 301,
}
