using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;

namespace Korvane.Encodings;

/// <summary>
/// GBK (code page 936), registered once when the module loads and resolved once; looking the encoding up by name on
/// every call is slow and fails silently when the provider is missing. Conversions never give another character
/// than the one meant: a character GBK cannot hold becomes "?" (the code page would write a look-alike, É as é),
/// and a lead byte that no valid byte follows becomes "?" while an ASCII byte after it stays itself (the code page
/// would swallow it, so that a divider or an end marker in damaged text vanished).
/// </summary>
public static class GbkText
{
    private static readonly Encoding Gbk = Resolve();

    // The library registers the provider itself: callers should not have to know it needs one.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    public static byte[] GetBytes(string text) => Gbk.GetBytes(text);

    /// <summary>Writes the GBK bytes of <paramref name="text"/> and answers their number; a destination too small is an <see cref="ArgumentException"/>.</summary>
    public static int GetBytes(ReadOnlySpan<char> text, Span<byte> destination) => Gbk.GetBytes(text, destination);

    public static int GetByteCount(ReadOnlySpan<char> text) => Gbk.GetByteCount(text);

    /// <summary>
    /// Decodes GBK. Plain ASCII, which GBK maps one to one (six-bit protocol text among it), takes the vectorised
    /// ASCII decoder.
    /// </summary>
    public static string GetString(ReadOnlySpan<byte> bytes)
    {
        if (Ascii.IsValid(bytes))
            return Encoding.ASCII.GetString(bytes);
        return bytes.Contains((byte)0) ? GetStringAroundZeros(bytes) : Gbk.GetString(bytes);
    }

    // The module initializer has registered the provider before any member of the module runs.
    private static Encoding Resolve() => Encoding.GetEncoding(936, EncoderFallback.ReplacementFallback, new AsciiKeepingFallback());

    // A zero byte is a character of its own, never part of one, but a decoder fallback cannot hand one back: the
    // text is decoded between the zero bytes.
    private static string GetStringAroundZeros(ReadOnlySpan<byte> bytes)
    {
        // GBK never gives more characters than bytes.
        char[] chars = ArrayPool<char>.Shared.Rent(bytes.Length);
        try
        {
            int written = 0;
            while (true)
            {
                int zero = bytes.IndexOf((byte)0);
                written += Gbk.GetChars(zero < 0 ? bytes : bytes[..zero], chars.AsSpan(written));
                if (zero < 0)
                    return new string(chars, 0, written);
                chars[written++] = '\0';
                bytes = bytes[(zero + 1)..];
            }
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    /// <summary>
    /// "?" for bytes the code page cannot decode; when they are a lead byte and an ASCII byte (the pairs the code
    /// page refuses), "?" and that ASCII character, as the standard GBK decoders give.
    /// </summary>
    private sealed class AsciiKeepingFallback : DecoderFallback
    {
        public override int MaxCharCount => 2;

        public override DecoderFallbackBuffer CreateFallbackBuffer() => new Buffer();

        private sealed class Buffer : DecoderFallbackBuffer
        {
            private readonly char[] _chars = ['?', '\0'];
            private int _count;
            private int _next;

            public override int Remaining => _count - _next;

            public override bool Fallback(byte[] bytesUnknown, int index)
            {
                bool keepsAscii = bytesUnknown is [_, > 0 and < 0x80];
                _chars[1] = keepsAscii ? (char)bytesUnknown[1] : '\0';
                _count = keepsAscii ? 2 : 1;
                _next = 0;
                return true;
            }

            public override char GetNextChar() => _next < _count ? _chars[_next++] : '\0';

            public override bool MovePrevious()
            {
                if (_next == 0)
                    return false;
                _next--;
                return true;
            }

            public override void Reset() => _count = _next = 0;
        }
    }
}
