namespace Korvane.Engine;

/// <summary>
/// Which of a range of keys or buttons are held, went down and went up during one frame, as bit sets. A press and
/// release within one frame sets both edges without the held bit.
/// </summary>
internal sealed class ButtonStates(int count)
{
    private readonly ulong[] _down = new ulong[(count + 63) / 64];
    private readonly ulong[] _pressed = new ulong[(count + 63) / 64];
    private readonly ulong[] _released = new ulong[(count + 63) / 64];

    public int Count { get; } = count;

    public bool IsDown(int code) => Test(_down, code);

    public bool IsPressed(int code) => Test(_pressed, code);

    public bool IsReleased(int code) => Test(_released, code);

    public void Clear()
    {
        Array.Clear(_down);
        Array.Clear(_pressed);
        Array.Clear(_released);
    }

    /// <summary>Adds the states of one key or button; codes outside the range are ignored.</summary>
    public void Set(int code, bool down, bool pressed, bool released)
    {
        if ((uint)code >= (uint)Count)
            return;
        ulong bit = 1UL << (code & 63);
        int word = code >> 6;
        if (down)
            _down[word] |= bit;
        if (pressed)
            _pressed[word] |= bit;
        if (released)
            _released[word] |= bit;
    }

    /// <summary>
    /// The states that follow from held buttons: down while held, pressed in the first frame held, released in the
    /// first frame no longer held.
    /// </summary>
    public void SetHeld(ulong[] held, ulong[] heldBefore)
    {
        for (int i = 0; i < _down.Length; i++)
        {
            _down[i] |= held[i];
            _pressed[i] |= held[i] & ~heldBefore[i];
            _released[i] |= ~held[i] & heldBefore[i];
        }
    }

    public void CopyTo(ButtonStates target)
    {
        _down.CopyTo(target._down, 0);
        _pressed.CopyTo(target._pressed, 0);
        _released.CopyTo(target._released, 0);
    }

    private bool Test(ulong[] bits, int code) => (uint)code < (uint)Count && (bits[code >> 6] & (1UL << (code & 63))) != 0;
}
