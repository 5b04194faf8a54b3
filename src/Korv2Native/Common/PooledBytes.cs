using System.Buffers;

namespace Korvane.Common;

/// <summary>
/// Work space of an exact length: the caller's stack space when it is large enough, otherwise an array borrowed
/// from the shared pool and given back on dispose. A pooled array is larger than asked and holds old bytes, so
/// only <see cref="Span"/> is ever read.
/// </summary>
internal ref struct PooledBytes
{
    /// <summary>The stack space callers offer; messages and short payloads fit in it.</summary>
    public const int StackSize = 256;

    private byte[]? _rented;

    public PooledBytes(int length, Span<byte> stack)
    {
        if (length <= stack.Length)
        {
            Span = stack[..length];
            return;
        }

        _rented = ArrayPool<byte>.Shared.Rent(length);
        Span = _rented.AsSpan(0, length);
    }

    public Span<byte> Span { get; }

    public void Dispose()
    {
        if (_rented is null)
            return;
        ArrayPool<byte>.Shared.Return(_rented);
        _rented = null;
    }
}
