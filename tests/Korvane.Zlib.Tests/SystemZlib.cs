/*
 * Inflates a byte array by calling the native zlib library directly. Inflate fills a ZStream,
 * starts the decoder, and calls it repeatedly into a managed buffer that grows until the stream
 * ends, fails or passes the limit. The ZStream struct carries all state between the calls, so its
 * layout must match the native one exactly.
 */
using System.Runtime.InteropServices;

namespace Korvane.Zlib.Tests;

/// <summary>
/// The machine's own zlib (libz.so.1, Linux x64), as an independent reference for what a stream inflates to.
/// </summary>
internal static unsafe class SystemZlib
{
    private const string Library = "libz.so.1";
    private const int Ok = 0;
    private const int StreamEnd = 1;
    private const int NoFlush = 0;

    /// <summary>
    /// What zlib inflates from the whole of <paramref name="input"/>, or null where it stops with an error, where the
    /// input ends before the stream does, or where the result would exceed <paramref name="maxLength"/>.
    /// </summary>
    public static byte[]? Inflate(byte[] input, ZlibFormat format, int maxLength)
    {
        ZStream stream = default;
        // Window bits of 15 expect the zlib header and checksum, and -15 means raw DEFLATE. The
        // version and struct size let zlib reject a caller built against another layout.
        int status = inflateInit2_(&stream, format == ZlibFormat.Raw ? -15 : 15, zlibVersion(), sizeof(ZStream));
        if (status != Ok)
            throw new InvalidOperationException($"inflateInit2 answered {status}.");
        try
        {
            // One byte more than the limit, so a result that is too long shows itself by filling
            // that byte. The buffer is never empty.
            var output = new byte[Math.Max(1, Math.Min(maxLength + 1, input.Length * 4 + 64))];
            // The input stays pinned for the whole loop because zlib keeps its pointer between
            // calls.
            fixed (byte* inputStart = input)
            {
                stream.NextIn = inputStart;
                stream.AvailIn = (uint)input.Length;
                while (true)
                {
                    // The output is pinned anew each round because resizing replaces the array;
                    // the write position is recomputed from TotalOut.
                    fixed (byte* outputStart = output)
                    {
                        stream.NextOut = outputStart + (int)stream.TotalOut;
                        stream.AvailOut = (uint)(output.Length - (int)stream.TotalOut);
                        status = inflate(&stream, NoFlush);
                    }

                    if (status == StreamEnd)
                        return (int)stream.TotalOut <= maxLength ? output[..(int)stream.TotalOut] : null;
                    // Ok with output space left over means the input ran out before the stream
                    // ended.
                    if (status != Ok || stream.AvailOut != 0 || (int)stream.TotalOut > maxLength)
                        return null;
                    // Reached only with a full buffer no longer than the limit, so the new size is
                    // always larger.
                    Array.Resize(ref output, Math.Min(output.Length * 2, maxLength + 1));
                }
            }
        }
        finally
        {
            inflateEnd(&stream);
        }
    }

    /// <summary>
    /// Matches z_stream on Linux x64, where C's unsigned long is 64 bits wide, hence nuint.
    /// Sequential layout adds the same padding after the 32-bit fields as C does.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ZStream
    {
        public byte* NextIn;
        public uint AvailIn;
        public nuint TotalIn;
        public byte* NextOut;
        public uint AvailOut;
        public nuint TotalOut;
        public byte* Message;
        public void* State;
        /// <summary>
        /// Left null, which makes zlib use its own allocator.
        /// </summary>
        public void* Alloc;
        public void* Free;
        public void* Opaque;
        public int DataType;
        public nuint Adler;
        public nuint Reserved;
    }

    [DllImport(Library)]
    private static extern byte* zlibVersion();

    [DllImport(Library)]
    private static extern int inflateInit2_(ZStream* stream, int windowBits, byte* version, int streamSize);

    [DllImport(Library)]
    private static extern int inflate(ZStream* stream, int flush);

    [DllImport(Library)]
    private static extern int inflateEnd(ZStream* stream);
}
