using System.Buffers.Binary;

namespace Korvane.Engine;

/// <summary>
/// A texture read from a KTX 1.1 or KTX 2.0 file: the header is checked (identifier, byte order, format, size,
/// counts) and the images of one layer and face or depth slice are taken out, for one mip level or for that level
/// and every smaller one. Supercompressed KTX 2 files are refused. A failed load is logged at error level.
/// </summary>
public sealed class KtxTexture : IDisposable
{
    public const int MaxDimension = 16384;
    public const int MaxLayers = 2048;

    private const int Ktx1HeaderBytes = 64;
    private const int Ktx2HeaderBytes = 80;
    private const int Ktx2LevelBytes = 24;

    private static ReadOnlySpan<byte> Ktx1Identifier => [0xAB, 0x4B, 0x54, 0x58, 0x20, 0x31, 0x31, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> Ktx2Identifier => [0xAB, 0x4B, 0x54, 0x58, 0x20, 0x32, 0x30, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A];

    private byte[][] _levels = [];
    private bool _disposed;

    /// <summary>1 or 2; 0 until a load succeeds.</summary>
    public int Version { get; private set; }

    /// <summary>The OpenGL internal format of a KTX 1 file, the Vulkan format of a KTX 2 file.</summary>
    public uint Format { get; private set; }

    public int Width { get; private set; }

    /// <summary>0 for a one-dimensional texture.</summary>
    public int Height { get; private set; }

    /// <summary>0 for a texture that is not three-dimensional.</summary>
    public int Depth { get; private set; }

    /// <summary>0 for a texture that is not an array.</summary>
    public int Layers { get; private set; }

    /// <summary>1, or 6 for a cube map.</summary>
    public int Faces { get; private set; }

    public int LevelCount { get; private set; }

    /// <summary>Whether the colour values are linear rather than sRGB, as the caller said.</summary>
    public bool IsLinear { get; private set; }

    /// <summary>The mip level that <see cref="Images"/> begins with.</summary>
    public int FirstLevel { get; private set; }

    /// <summary>The image bytes of the chosen layer and face or slice, one array per mip level from <see cref="FirstLevel"/>.</summary>
    public IReadOnlyList<byte[]> Images => _levels;

    public bool IsLoaded => Version != 0;

    /// <summary>What went wrong with the last load; none after a success.</summary>
    public string? ErrorMessage { get; private set; }

    /// <summary>Reads the texture from the bytes of a KTX file; a texture already loaded is replaced.</summary>
    /// <param name="faceSlice">The face of a cube map, or the depth slice of a three-dimensional texture.</param>
    /// <param name="mipChain">Whether the levels below <paramref name="mipLevel"/> are taken too.</param>
    public KtxError LoadFromBytes(ReadOnlySpan<byte> data, bool linear = false, uint layer = 0, uint faceSlice = 0, uint mipLevel = 0, bool mipChain = true)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Clear();
        try
        {
            if (data.IsEmpty)
                throw new KtxException(KtxError.Empty, "the data is empty.");
            var request = new Request(layer, faceSlice, mipLevel, mipChain);
            if (data.StartsWith(Ktx1Identifier))
                ReadKtx1(data, request);
            else if (data.StartsWith(Ktx2Identifier))
                ReadKtx2(data, request);
            else
                throw new KtxException(KtxError.NotKtx, $"the {data.Length} bytes do not begin with the identifier of KTX 1.1 or KTX 2.0.");
            IsLinear = linear;
            FirstLevel = (int)mipLevel;
            return KtxError.None;
        }
        catch (KtxException ex)
        {
            Clear();
            ErrorMessage = ex.Message;
            Log.Error($"A KTX texture could not be loaded: {ex.Message}");
            return ex.Error;
        }
    }

    public void Dispose()
    {
        Clear();
        _disposed = true;
    }

    private void ReadKtx1(ReadOnlySpan<byte> data, Request request)
    {
        if (data.Length < Ktx1HeaderBytes)
            throw new KtxException(KtxError.InvalidHeader, $"the KTX 1 header needs {Ktx1HeaderBytes} bytes, the data has {data.Length}.");
        uint endianness = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
        bool swapped = endianness switch
        {
            0x04030201 => false,
            0x01020304 => true,
            _ => throw new KtxException(KtxError.InvalidHeader, $"the byte-order mark 0x{endianness:X8} is neither 0x04030201 nor its reverse."),
        };
        // glType, glTypeSize, glFormat, glInternalFormat, glBaseInternalFormat, width, height, depth, layers,
        // faces, levels, bytes of key-value data.
        Span<uint> field = stackalloc uint[12];
        for (int i = 0; i < field.Length; i++)
            field[i] = ReadUInt32(data.Slice(16 + (4 * i), 4), swapped);

        uint internalFormat = field[3];
        SetShape(1, internalFormat, field[5], field[6], field[7], field[8], field[9], Math.Max(1, field[10]));
        if (internalFormat == 0)
            throw new KtxException(KtxError.InvalidHeader, "the internal format is 0.");
        CheckRequest(request);

        long at = Ktx1HeaderBytes + (long)field[11];
        var images = new List<byte[]>();
        for (int level = 0; level < LevelCount; level++)
        {
            uint imageSize = ReadSize(data, at, swapped, level);
            at += 4;
            // A cube map that is not an array stores its faces one by one, each padded to four bytes.
            bool facesApart = Faces == 6 && Layers == 0;
            long levelBytes = facesApart ? 6 * Align4(imageSize) : imageSize;
            CheckInside(data, at, levelBytes, level);
            if (InRequest(request, level))
            {
                int count = facesApart ? 1 : ImagesPerLevel(level);
                long offset = facesApart ? at + (request.FaceSlice * Align4(imageSize)) : at;
                images.Add(TakeImage(data, offset, imageSize, count, facesApart ? 0 : ImageIndex(request, level), level));
            }

            at += Align4(levelBytes);
        }

        _levels = [.. images];
    }

    private void ReadKtx2(ReadOnlySpan<byte> data, Request request)
    {
        if (data.Length < Ktx2HeaderBytes)
            throw new KtxException(KtxError.InvalidHeader, $"the KTX 2 header needs {Ktx2HeaderBytes} bytes, the data has {data.Length}.");
        // vkFormat, typeSize, width, height, depth, layers, faces, levels, supercompression scheme.
        Span<uint> field = stackalloc uint[9];
        for (int i = 0; i < field.Length; i++)
            field[i] = ReadUInt32(data.Slice(12 + (4 * i), 4), swapped: false);

        if (field[8] != 0)
            throw new KtxException(KtxError.Unsupported, $"the file is supercompressed (scheme {field[8]}); only KTX 2 files without supercompression are read.");
        SetShape(2, field[0], field[2], field[3], field[4], field[5], field[6], Math.Max(1, field[7]));
        CheckRequest(request);

        long index = Ktx2HeaderBytes;
        if (data.Length < index + ((long)LevelCount * Ktx2LevelBytes))
            throw new KtxException(KtxError.Truncated, $"the level index of {LevelCount} levels does not fit in {data.Length} bytes.");
        var images = new List<byte[]>();
        for (int level = 0; level < LevelCount; level++)
        {
            ReadOnlySpan<byte> entry = data.Slice((int)(index + (level * Ktx2LevelBytes)), Ktx2LevelBytes);
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(entry);
            ulong length = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
            if (offset > (ulong)data.Length || length > (ulong)data.Length)
                throw new KtxException(KtxError.Truncated, $"mip level {level} lies outside the {data.Length} bytes.");
            CheckInside(data, (long)offset, (long)length, level);
            if (InRequest(request, level))
                images.Add(TakeImage(data, (long)offset, (long)length, ImagesPerLevel(level), ImageIndex(request, level), level));
        }

        _levels = [.. images];
    }

    private void SetShape(int version, uint format, uint width, uint height, uint depth, uint layers, uint faces, uint levels)
    {
        if (width is 0 or > MaxDimension || height > MaxDimension || depth > MaxDimension)
            throw new KtxException(KtxError.InvalidHeader, $"the size {width} x {height} x {depth} is not between 1 and {MaxDimension} pixels wide.");
        if (depth > 0 && (height == 0 || faces != 1))
            throw new KtxException(KtxError.InvalidHeader, "a three-dimensional texture needs a height and one face.");
        if (faces is not (1 or 6))
            throw new KtxException(KtxError.InvalidHeader, $"{faces} faces: a texture has 1, or 6 for a cube map.");
        if (layers > MaxLayers)
            throw new KtxException(KtxError.InvalidHeader, $"{layers} layers: at most {MaxLayers} are read.");
        int maxLevels = 1 + (int)Math.Log2(Math.Max(width, Math.Max(height, depth)));
        if (levels > maxLevels)
            throw new KtxException(KtxError.InvalidHeader, $"{levels} mip levels: a {width} x {height} x {depth} texture has at most {maxLevels}.");
        (Version, Format, Width, Height, Depth, Layers, Faces, LevelCount) =
            (version, format, (int)width, (int)height, (int)depth, (int)layers, (int)faces, (int)levels);
    }

    private void CheckRequest(Request request)
    {
        if (request.MipLevel >= LevelCount)
            throw new KtxException(KtxError.OutOfRange, $"mip level {request.MipLevel} was asked for; the texture has {LevelCount}.");
        if (request.Layer >= Math.Max(1, Layers))
            throw new KtxException(KtxError.OutOfRange, $"layer {request.Layer} was asked for; the texture has {Math.Max(1, Layers)}.");
        if (request.FaceSlice >= SlicesPerLayer((int)request.MipLevel))
            throw new KtxException(KtxError.OutOfRange, $"face or slice {request.FaceSlice} was asked for; the texture has {SlicesPerLayer((int)request.MipLevel)} at mip level {request.MipLevel}.");
    }

    private static bool InRequest(Request request, int level) =>
        level == request.MipLevel || (request.MipChain && level > request.MipLevel);

    private int SlicesPerLayer(int level) => Faces * Math.Max(1, Depth >> level);

    private int ImagesPerLevel(int level) => Math.Max(1, Layers) * SlicesPerLayer(level);

    // A smaller level has fewer depth slices: the slice asked for is scaled down with it.
    private int ImageIndex(Request request, int level)
    {
        int slice = Depth > 0 ? (int)(request.FaceSlice >> (level - (int)request.MipLevel)) : (int)request.FaceSlice;
        return ((int)request.Layer * SlicesPerLayer(level)) + Math.Min(slice, SlicesPerLayer(level) - 1);
    }

    private static byte[] TakeImage(ReadOnlySpan<byte> data, long offset, long levelBytes, int images, int index, int level)
    {
        if (levelBytes % images != 0)
            throw new KtxException(KtxError.InvalidHeader, $"mip level {level} holds {levelBytes} bytes, which do not divide into {images} images.");
        long size = levelBytes / images;
        return data.Slice((int)(offset + (index * size)), (int)size).ToArray();
    }

    private static uint ReadSize(ReadOnlySpan<byte> data, long at, bool swapped, int level)
    {
        if (at + 4 > data.Length)
            throw new KtxException(KtxError.Truncated, $"the data ends before the size of mip level {level}.");
        return ReadUInt32(data.Slice((int)at, 4), swapped);
    }

    private static uint ReadUInt32(ReadOnlySpan<byte> bytes, bool swapped) =>
        swapped ? BinaryPrimitives.ReadUInt32BigEndian(bytes) : BinaryPrimitives.ReadUInt32LittleEndian(bytes);

    private static void CheckInside(ReadOnlySpan<byte> data, long at, long length, int level)
    {
        if (at < 0 || length < 0 || at + length > data.Length)
            throw new KtxException(KtxError.Truncated, $"mip level {level} needs {length} bytes at {at}; the data has {data.Length}.");
    }

    private static long Align4(long value) => (value + 3) & ~3L;

    private void Clear()
    {
        _levels = [];
        (Version, Format, Width, Height, Depth, Layers, Faces, LevelCount, FirstLevel, IsLinear) = (0, 0, 0, 0, 0, 0, 0, 0, 0, false);
        ErrorMessage = null;
    }

    private readonly record struct Request(uint Layer, uint FaceSlice, uint MipLevel, bool MipChain);

    private sealed class KtxException(KtxError error, string message) : Exception(message)
    {
        public KtxError Error { get; } = error;
    }
}
