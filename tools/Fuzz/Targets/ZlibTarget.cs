/*
 * Inflates each input four ways: one-shot and streaming, each as zlib and as raw DEFLATE. Attempt
 * absorbs the documented InvalidDataException so that the remaining ways still run, while any
 * other exception ends the run and reaches the caller. Output is capped in both forms, so a small
 * input that expands enormously stays cheap.
 */
using Korvane.Zlib;

namespace Korvane.Fuzz.Targets;

/// <summary><see cref="ZlibCodec"/>'s one-shot and streaming inflation, in the zlib and the raw format.</summary>
internal sealed class ZlibTarget : FuzzTarget
{
    private const int MaxLength = 1024 * 1024;

    /// <summary>
    /// Reused by every streaming pass, so runs on one instance must not overlap.
    /// </summary>
    private readonly byte[] _buffer = new byte[16 * 1024];

    public override string Name => "zlib";

    public override string Summary => "ZlibCodec.Uncompress and InflateStream, zlib and raw DEFLATE";

    public override IReadOnlyList<byte[]> Seeds { get; } =
    [
        ZlibCodec.Compress("物品 item item item item 12345"u8),
        ZlibCodec.Compress("物品 item item item item 12345"u8, ZlibFormat.Raw),
        ZlibCodec.Compress(new byte[300]),
        ZlibCodec.Compress([], ZlibFormat.Raw),
    ];

    protected override IReadOnlyList<Type> DocumentedFailures { get; } = [typeof(InvalidDataException)];

    public override long AllocationBound(int inputLength) => base.AllocationBound(inputLength) + (4L * MaxLength);

    public override void Run(byte[] input)
    {
        foreach (ZlibFormat format in new[] { ZlibFormat.Zlib, ZlibFormat.Raw })
        {
            Attempt(() => ZlibCodec.Uncompress(input, format, MaxLength));
            Attempt(() => Inflate(input, format));
        }
    }

    // Each form is tried even when another refused the input.
    private void Attempt(Action decode)
    {
        try
        {
            decode();
        }
        catch (InvalidDataException)
        {
        }
    }

    private void Inflate(byte[] input, ZlibFormat format)
    {
        using Stream inflate = ZlibCodec.InflateStream(new MemoryStream(input, writable: false), format);
        long total = 0;
        int read;
        while ((read = inflate.Read(_buffer, 0, _buffer.Length)) > 0)
        {
            total += read;
            // Reaching the cap is no failure. With full 16 KiB reads, 64 reads give exactly 1 MiB
            // and go on; the 65th stops the loop.
            if (total > MaxLength)
                return;
        }
    }
}
