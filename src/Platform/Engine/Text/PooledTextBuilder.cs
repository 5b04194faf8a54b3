using System.Globalization;
using System.Text;

namespace Korvane.Engine;

/// <summary>
/// Builds a text in a buffer rented from the shared pool, without a string per part: numbers and other
/// span-formattable values are written in place, composite formats are applied in place. Formats use the invariant
/// culture. Dispose it at the end of its scope (<c>using var text = new PooledTextBuilder();</c>).
/// </summary>
public ref struct PooledTextBuilder
{
    private const int StartCapacity = 256;

    private PooledBuffer<char> _buffer;

    public PooledTextBuilder() => _buffer = new PooledBuffer<char>(StartCapacity);

    public readonly int Length => _buffer.Length;

    public readonly ReadOnlySpan<char> AsSpan() => _buffer.WrittenSpan;

    public void Append(char value) => _buffer.Add(value);

    public void Append(string? value) => _buffer.AddRange(value);

    public void Append(scoped ReadOnlySpan<char> value) => _buffer.AddRange(value);

    public void Append<T>(T value, ReadOnlySpan<char> format = default)
        where T : ISpanFormattable
    {
        int charsWritten;
        for (int room = 16; !value.TryFormat(_buffer.GetSpan(room), out charsWritten, format, CultureInfo.InvariantCulture); room *= 2)
        {
        }

        _buffer.Advance(charsWritten);
    }

    public void AppendLine() => Append(Environment.NewLine);

    public void AppendLine(string? value)
    {
        Append(value);
        AppendLine();
    }

    public void AppendFormat<T0>(CompositeFormat format, T0 arg0)
    {
        ArgumentNullException.ThrowIfNull(format);
        int charsWritten;
        for (int room = 64; !_buffer.GetSpan(room).TryWrite(CultureInfo.InvariantCulture, format, out charsWritten, arg0); room *= 2)
        {
        }

        _buffer.Advance(charsWritten);
    }

    public void AppendFormat<T0, T1>(CompositeFormat format, T0 arg0, T1 arg1)
    {
        ArgumentNullException.ThrowIfNull(format);
        int charsWritten;
        for (int room = 64; !_buffer.GetSpan(room).TryWrite(CultureInfo.InvariantCulture, format, out charsWritten, arg0, arg1); room *= 2)
        {
        }

        _buffer.Advance(charsWritten);
    }

    public void AppendFormat<T0, T1, T2>(CompositeFormat format, T0 arg0, T1 arg1, T2 arg2)
    {
        ArgumentNullException.ThrowIfNull(format);
        int charsWritten;
        for (int room = 64; !_buffer.GetSpan(room).TryWrite(CultureInfo.InvariantCulture, format, out charsWritten, arg0, arg1, arg2); room *= 2)
        {
        }

        _buffer.Advance(charsWritten);
    }

    /// <summary>Writes the values with the separator between them.</summary>
    public void AppendJoin<T>(char separator, scoped ReadOnlySpan<T> values)
        where T : ISpanFormattable
    {
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0)
                Append(separator);
            Append(values[i]);
        }
    }

    public void Clear() => _buffer.Clear();

    public override readonly string ToString() => new(AsSpan());

    public void Dispose() => _buffer.Dispose();
}
