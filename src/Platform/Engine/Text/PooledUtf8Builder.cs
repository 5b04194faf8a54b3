using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace Korvane.Engine;

/// <summary>
/// Builds UTF-8 bytes in a buffer rented from the shared pool: texts are encoded in place, numbers and other
/// UTF-8-formattable values are written as UTF-8 directly, composite formats are applied through a pooled
/// character buffer. Formats use the invariant culture. Dispose it at the end of its scope.
/// </summary>
public ref struct PooledUtf8Builder
{
    private const int StartCapacity = 256;

    private PooledBuffer<byte> _buffer;

    public PooledUtf8Builder() => _buffer = new PooledBuffer<byte>(StartCapacity);

    public readonly int Length => _buffer.Length;

    public readonly ReadOnlySpan<byte> WrittenSpan => _buffer.WrittenSpan;

    public void Append(string? value) => Append(value.AsSpan());

    /// <summary>Encodes the characters; a lone surrogate becomes U+FFFD.</summary>
    public void Append(scoped ReadOnlySpan<char> value)
    {
        Span<byte> room = _buffer.GetSpan(Encoding.UTF8.GetMaxByteCount(value.Length));
        Utf8.FromUtf16(value, room, out _, out int bytesWritten);
        _buffer.Advance(bytesWritten);
    }

    public void Append<T>(T value, ReadOnlySpan<char> format = default)
        where T : IUtf8SpanFormattable
    {
        int bytesWritten;
        for (int room = 16; !value.TryFormat(_buffer.GetSpan(room), out bytesWritten, format, CultureInfo.InvariantCulture); room *= 2)
        {
        }

        _buffer.Advance(bytesWritten);
    }

    public void AppendLine() => Append(Environment.NewLine);

    public void AppendFormat<T0, T1>(CompositeFormat format, T0 arg0, T1 arg1)
    {
        using var text = new PooledTextBuilder();
        text.AppendFormat(format, arg0, arg1);
        Append(text.AsSpan());
    }

    public void Clear() => _buffer.Clear();

    public readonly byte[] ToArray() => _buffer.ToArray();

    public override readonly string ToString() => Encoding.UTF8.GetString(WrittenSpan);

    public void Dispose() => _buffer.Dispose();
}
