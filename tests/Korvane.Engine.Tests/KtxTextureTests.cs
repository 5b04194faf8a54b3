/*
 * Feeds KtxTexture with small KTX1 and KTX2 files built in memory and checks the header values,
 * the images taken out and the error for each kind of damage. Ktx1 and Ktx2 write valid files
 * whose pixel bytes tell the level, and for cube maps the face, so that a wrong slice shows in the
 * first byte. Patch then overwrites a single header field to break such a file. Each test runs in
 * a fresh shell context with a memory sink, through which it can read the logged errors.
 */
using System.Buffers.Binary;

namespace Korvane.Engine.Tests;

public sealed class KtxTextureTests : IDisposable
{
    private const uint Rgba8 = 0x8058;
    private const uint VkR8G8B8A8Unorm = 37;

    /// <summary>
    /// Field initialisers run before the constructor body, so the fresh context is in place when
    /// the sink is added, and the sink goes with it.
    /// </summary>
    private readonly IDisposable _shell = ShellContext.InstallFresh();
    private readonly MemoryLogSink _log = new();

    public KtxTextureTests() => Log.AddSink(_log);

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void A_ktx1_file_loads_with_its_size_format_and_the_images_of_its_mip_chain()
    {
        using var texture = new KtxTexture();

        KtxError result = texture.LoadFromBytes(Ktx1(width: 4, height: 2, levels: 2, keyValueBytes: 8));

        Assert.Equal(KtxError.None, result);
        Assert.Equal((1, Rgba8, 4, 2, 1, 2), (texture.Version, texture.Format, texture.Width, texture.Height, texture.Faces, texture.LevelCount));
        // Four bytes a pixel: 4 x 2 gives 32 bytes, and the next level, 2 x 1, gives 8.
        Assert.Equal([32, 8], texture.Images.Select(i => i.Length));
        Assert.Equal([(byte)1, (byte)2], texture.Images.Select(i => i[0]));
        Assert.Empty(_log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_ktx1_file_written_in_the_other_byte_order_loads_too()
    {
        using var texture = new KtxTexture();

        // The byte-order mark, the header fields and the size before each level are swapped; the
        // pixels are single bytes and stay as they are.
        Assert.Equal(KtxError.None, texture.LoadFromBytes(Ktx1(width: 4, height: 2, levels: 1, bigEndian: true)));
        Assert.Equal((4, 2, Rgba8), (texture.Width, texture.Height, texture.Format));
    }

    [Fact]
    public void One_face_of_a_cube_map_and_one_mip_level_can_be_taken()
    {
        using var texture = new KtxTexture();

        KtxError result = texture.LoadFromBytes(Ktx1(width: 2, height: 2, levels: 2, faces: 6), faceSlice: 3, mipLevel: 1, mipChain: false);

        Assert.Equal(KtxError.None, result);
        Assert.Equal(1, texture.FirstLevel);
        byte[] image = Assert.Single(texture.Images);
        // Level 1 of a 2 x 2 face is 1 x 1, so 4 bytes. Its fill value is 10 * (1 + 1) + 3 = 23,
        // which no other face or level of this file has.
        Assert.Equal((4, (byte)(20 + 3)), (image.Length, image[0]));
    }

    [Fact]
    public void A_ktx2_file_loads_with_its_vulkan_format_and_level_index()
    {
        using var texture = new KtxTexture();

        Assert.Equal(KtxError.None, texture.LoadFromBytes(Ktx2(width: 4, height: 4, levels: 3), linear: true));
        Assert.Equal((2, VkR8G8B8A8Unorm, 4, 4, 3, true), (texture.Version, texture.Format, texture.Width, texture.Height, texture.LevelCount, texture.IsLinear));
        // Level sizes of 4 x 4, 2 x 2 and 1 x 1 pixels at four bytes each, largest first.
        Assert.Equal([64, 16, 4], texture.Images.Select(i => i.Length));
    }

    /// <summary>
    /// Each case spoils one thing in data that is otherwise valid. A KTX1 header has 12 identifier
    /// bytes and then 4-byte fields: the byte-order mark at 12, width at 36, faces at 52, levels at
    /// 56 and the key-value length at 60. In KTX2 the supercompression scheme is at 44 and the
    /// first level's offset at 80. A 4 x 2 image halves to 2 x 1 and 1 x 1, so three levels are the
    /// limit and 4 is refused.
    /// </summary>
    public static TheoryData<string, byte[], KtxError> Broken() => new()
    {
        { "empty", [], KtxError.Empty },
        { "a PNG", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0], KtxError.NotKtx },
        { "header cut short", Ktx1(4, 2, 1)[..40], KtxError.InvalidHeader },
        { "no byte-order mark", Patch(Ktx1(4, 2, 1), 12, 0x11223344), KtxError.InvalidHeader },
        { "width 0", Patch(Ktx1(4, 2, 1), 36, 0), KtxError.InvalidHeader },
        { "too wide", Patch(Ktx1(4, 2, 1), 36, KtxTexture.MaxDimension + 1), KtxError.InvalidHeader },
        { "five faces", Patch(Ktx1(4, 2, 1), 52, 5), KtxError.InvalidHeader },
        { "more levels than halvings", Patch(Ktx1(4, 2, 1), 56, 4), KtxError.InvalidHeader },
        { "image cut short", Ktx1(4, 2, 2)[..^4], KtxError.Truncated },
        { "huge key-value data", Patch(Ktx1(4, 2, 1), 60, 0x7FFFFFF0), KtxError.Truncated },
        { "level outside the data", Patch(Ktx2(4, 4, 1), 80, 0x7FFFFFF0), KtxError.Truncated },
        { "supercompressed", Patch(Ktx2(4, 4, 1), 44, 2), KtxError.Unsupported },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_with_its_reason_and_logged(string what, byte[] data, KtxError expected)
    {
        using var texture = new KtxTexture();

        Assert.Equal(expected, texture.LoadFromBytes(data));

        // The case name is passed as the message, so that a failure tells which kind of damage got
        // through.
        Assert.False(texture.IsLoaded, what);
        Assert.Empty(texture.Images);
        Assert.Equal([$"A KTX texture could not be loaded: {texture.ErrorMessage}"], _log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(1u, 0u, 0u)]
    [InlineData(0u, 1u, 0u)]
    [InlineData(0u, 0u, 2u)]
    public void A_layer_face_or_level_that_the_texture_lacks_is_out_of_range(uint layer, uint faceSlice, uint mipLevel)
    {
        using var texture = new KtxTexture();

        // The file has one layer, one face and two levels, all counted from 0, so layer 1, face 1
        // and level 2 are each the first number past the end.
        Assert.Equal(KtxError.OutOfRange, texture.LoadFromBytes(Ktx1(4, 2, 2), false, layer, faceSlice, mipLevel));
    }

    // 32-bit pixels. Every byte of a level's image is the level counted from 1; of a cube map face, 10 (level + 1) + face.
    private static byte[] Ktx1(int width, int height, int levels, int faces = 1, int keyValueBytes = 0, bool bigEndian = false)
    {
        var output = new List<byte>([0xAB, 0x4B, 0x54, 0x58, 0x20, 0x31, 0x31, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Writes a number in the file's byte order; header fields and level sizes must both go
        // through here, or the file would mix two orders.
        void Add(uint value)
        {
            byte[] bytes = new byte[4];
            if (bigEndian)
                BinaryPrimitives.WriteUInt32BigEndian(bytes, value);
            else
                BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
            output.AddRange(bytes);
        }

        foreach (uint value in new uint[] { 0x04030201, 0x1401, 1, 0x1908, Rgba8, 0x1908, (uint)width, (uint)height, 0, 0, (uint)faces, (uint)levels, (uint)keyValueBytes })
            Add(value);
        output.AddRange(new byte[keyValueBytes]);
        for (int level = 0; level < levels; level++)
        {
            // A side never shrinks below one pixel: 4 x 2 at level 2 would otherwise be 1 x 0 and
            // hold no bytes.
            int size = Math.Max(1, width >> level) * Math.Max(1, height >> level) * 4;
            // KTX1 puts the size in front of each level. For a cube map it is the size of one face
            // and is written once, ahead of the six images. At four bytes a pixel no padding is
            // needed.
            Add((uint)size);
            for (int face = 0; face < faces; face++)
                output.AddRange(Enumerable.Repeat((byte)(faces == 1 ? level + 1 : (10 * (level + 1)) + face), size));
        }

        return [.. output];
    }

    private static byte[] Ktx2(int width, int height, int levels)
    {
        // 80 fixed bytes, then 24 for each level's index entry. The identifier is copied in by
        // casting characters to bytes, which works because all of them, « and » included, lie
        // below 256.
        var header = new byte[80 + (24 * levels)];
        "«KTX 20»\r\n\x1A\n".Select(c => (byte)c).ToArray().CopyTo(header, 0);
        // Written from byte 12 on, four bytes each; the header bytes after these nine fields, up
        // to the level index at 80, stay zero.
        uint[] fields = [VkR8G8B8A8Unorm, 1, (uint)width, (uint)height, 0, 0, 1, (uint)levels, 0];
        for (int i = 0; i < fields.Length; i++)
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12 + (4 * i)), fields[i]);
        var data = new List<byte>();
        for (int level = 0; level < levels; level++)
        {
            int size = Math.Max(1, width >> level) * Math.Max(1, height >> level) * 4;
            Span<byte> entry = header.AsSpan(80 + (24 * level), 24);
            // The offset counts from the start of the file, so the header's length is added to the
            // data collected so far. With one level the header has 104 bytes and the first image
            // starts at 104.
            BinaryPrimitives.WriteUInt64LittleEndian(entry, (ulong)(header.Length + data.Count));
            BinaryPrimitives.WriteUInt64LittleEndian(entry[8..], (ulong)size);
            // The uncompressed size equals the stored size, as the file names no supercompression.
            BinaryPrimitives.WriteUInt64LittleEndian(entry[16..], (ulong)size);
            data.AddRange(Enumerable.Repeat((byte)(level + 1), size));
        }

        return [.. header, .. data];
    }

    /// <summary>
    /// Changes the given array itself and returns it, so each caller passes a freshly built file.
    /// It writes little-endian, which fits only files built in that order.
    /// </summary>
    private static byte[] Patch(byte[] data, int at, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(at), value);
        return data;
    }
}
