using ICSharpCode.SharpZipLib.Zip;
using Korvane.Engine;
using Korvane.Testing;
using Korvane.XOR;

namespace Korvane.Tests;

public sealed class GamePatcherTests : IDisposable
{
    private readonly IDisposable _shell = ShellContext.InstallFresh();
    private readonly TempFolder _package = new();
    private readonly MemoryLogSink _log = new();

    public GamePatcherTests()
    {
        App.PackagePath = _package.Path;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        _package.Dispose();
        _shell.Dispose();
    }

    private static GamePatcher Sample() => new()
    {
        AppName = "勇者之境",
        AndroidPackageName = "com.example.game",
        IosPackageName = "com.example.game.ios",
        ListUrl = "http://list.example.com/servers.txt",
        UpdateURL = "http://127.0.0.1:18480",
        LicenseNote = "许可",
        Contact = "support@example.com",
        PublishTime = new DateTime(2026, 3, 1, 18, 30, 0),
        LoginAppID = 100200,
        Key = "k-1",
    };

    [Fact]
    public void A_packed_record_loads_back_member_for_member()
    {
        GamePatcher written = Sample();
        WritePackaged(CompactRecord.Serialize(written));

        GamePatcher loaded = GamePatcher.Load()!;

        Assert.Equivalent(written, loaded, strict: true);
        Assert.Empty(_log.Entries);
    }

    public static TheoryData<int> MemberCounts() => new(Enumerable.Range(0, 11));

    [Theory]
    [MemberData(nameof(MemberCounts))]
    public void Record_data_that_ends_after_member_k_leaves_the_later_members_at_their_defaults(int members)
    {
        byte[][] forms = MemberForms();
        Assert.Equal(forms.SelectMany(f => f), CompactRecord.Write(Sample()));
        byte[] prefix = forms.Take(members).SelectMany(f => f).ToArray();

        GamePatcher loaded = CompactRecord.Read<GamePatcher>(prefix);

        object?[] expected = Values(Sample()).Take(members).Concat(Values(new GamePatcher()).Skip(members)).ToArray();
        Assert.Equal(expected, Values(loaded));
    }

    [Theory]
    [InlineData(new byte[] { 0x0B, 0xFF }, -1)]
    [InlineData(new byte[] { 0x0C, 0x38, 0xFF }, -200)]
    [InlineData(new byte[] { 0x0F, 0xFF, 0xFF, 0xFF, 0xFF }, -1)]
    [InlineData(new byte[] { 0x0D, 0xFF, 0xFF }, 65535)]
    [InlineData(new byte[] { 0x0A, 0xC8 }, 200)]
    public void The_login_id_reads_from_every_integer_form(byte[] form, int expected)
    {
        byte[] data = [.. EmptyTexts(7), .. new byte[8], .. form];

        Assert.Equal(expected, CompactRecord.Read<GamePatcher>(data).LoginAppID);
    }

    [Theory]
    [InlineData(0, new byte[] { 0x0A, 0x00 })]
    [InlineData(-1, new byte[] { 0x0B, 0xFF })]
    [InlineData(-200, new byte[] { 0x0C, 0x38, 0xFF })]
    [InlineData(300, new byte[] { 0x0C, 0x2C, 0x01 })]
    [InlineData(40_000, new byte[] { 0x0E, 0x40, 0x9C, 0x00, 0x00 })]
    [InlineData(-40_000, new byte[] { 0x0E, 0xC0, 0x63, 0xFF, 0xFF })]
    public void The_writer_takes_the_smallest_form(int value, byte[] expected)
    {
        var output = new List<byte>();
        CompactRecord.WriteTaggedInt32(output, value);
        Assert.Equal(expected, output);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(18)]
    public void An_unknown_tag_fails_the_load_with_one_logged_invalid_operation(byte tag)
    {
        WritePackaged(Deflate([tag, 0x00]));

        Assert.Null(GamePatcher.Load());
        Assert.Contains("InvalidOperationException", Assert.Single(_log.Lines(LogLevel.Exception)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_cut_file_is_refused_instead_of_loading_defaults()
    {
        byte[] whole = CompactRecord.Serialize(Sample());
        WritePackaged(whole[..(whole.Length / 2)]);

        Assert.Null(GamePatcher.Load());
        Assert.Single(_log.Lines(LogLevel.Exception));
    }

    public static TheoryData<int, bool> InflatedSizes()
    {
        var sizes = new TheoryData<int, bool>();
        foreach (int size in new[] { 16_383, 16_384, 16_385, 32_768, 49_152, 65_536 })
        {
            sizes.Add(size, false);
            sizes.Add(size, true);
        }

        return sizes;
    }

    [Theory]
    [MemberData(nameof(InflatedSizes))]
    public void A_record_loads_whatever_size_it_inflates_to(int size, bool incompressible)
    {
        WritePackaged(Deflate(Padded(CompactRecord.Write(Sample()), size, incompressible)));

        Assert.Equivalent(Sample(), GamePatcher.Load(), strict: true);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_stream_of_one_empty_final_block_loads_a_record_of_defaults()
    {
        WritePackaged([0x03, 0x00]);

        Assert.Equivalent(new GamePatcher(), GamePatcher.Load(), strict: true);
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData(16_384)]
    [InlineData(32_768)]
    public void A_stream_that_lacks_only_its_last_byte_is_refused(int size)
    {
        byte[] whole = Deflate(Padded(CompactRecord.Write(Sample()), size, incompressible: false));
        WritePackaged(whole[..^1]);

        Assert.Null(GamePatcher.Load());
        Assert.Contains("cut short", Assert.Single(_log.Lines(LogLevel.Exception)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0x7FFF_FFFFL)]
    [InlineData(2_000_000_000L)]
    public void A_zip_header_that_claims_gigabytes_allocates_nothing_like_it(long claimed)
    {
        byte[] archive = LyingZip("cfg.bytes", [1, 2, 3], claimed);

        long before = GC.GetAllocatedBytesForCurrentThread();
        byte[] contents = GamePatcher.GetZipFileBytes(archive, string.Empty, "cfg.bytes");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal([1, 2, 3], contents);
        Assert.True(allocated < 1024 * 1024, $"{allocated} bytes allocated for a {archive.Length}-byte archive");
    }

    [Theory]
    [InlineData(null)]
    [InlineData(100L)]
    public void An_entry_that_inflates_beyond_the_bound_is_refused_by_name(long? claimed)
    {
        byte[] body = new byte[GamePatcher.MaxZipEntryBytes + 1];
        byte[] archive = claimed is { } size ? LyingZip("big.bytes", body, size) : Zip(null, ("big.bytes", body));

        var refused = Assert.Throws<InvalidDataException>(() => GamePatcher.GetZipFileBytes(archive, string.Empty, "big.bytes"));
        Assert.Contains("big.bytes", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_entry_of_exactly_the_bound_is_read_whole()
    {
        byte[] body = new byte[GamePatcher.MaxZipEntryBytes];
        body[^1] = 7;

        Assert.Equal(body, GamePatcher.GetZipFileBytes(Zip(null, ("edge.bytes", body)), string.Empty, "edge.bytes"));
    }

    [Theory]
    [InlineData(new byte[] { 0x0A, 0x05, (byte)'a', (byte)'b' })]
    [InlineData(new byte[] { 0x0B, 0xFF, (byte)'a' })]
    [InlineData(new byte[] { 0x0F, 0xFF, 0xFF, 0xFF, 0x7F })]
    public void A_text_length_beyond_the_data_left_is_refused(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => CompactRecord.Read<GamePatcher>(data));
    }

    [Theory]
    [InlineData("e36274176ce48e824e0221be0f3b5358f0a31228e466e061607f6560e063606060e0071100")] // a distance code out of range
    [InlineData("07")] // block type 3, which does not exist
    [InlineData("e44685cc5b7d64a192d45cd0c8d8c41400")] // a code-length table the inflater cannot build
    public void A_corrupt_compressed_stream_is_refused_as_invalid_data(string hex)
    {
        var failure = Assert.Throws<InvalidDataException>(() => CompactRecord.Deserialize<GamePatcher>(Convert.FromHexString(hex)));
        Assert.Contains("corrupt", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_date_member_cut_short_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => CompactRecord.Read<GamePatcher>([.. EmptyTexts(7), 1, 2, 3]));
    }

    [Fact]
    public void A_missing_packaged_file_gives_none_without_a_log_line()
    {
        Assert.Null(GamePatcher.Load());
        Assert.Null(GamePatcher.LoadInZip("cfg"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void The_zip_form_loads_the_entry_named_by_the_id()
    {
        byte[] entry = new XOREncryption(BuildKeys.ConfigurationKey).EncryptData(CompactRecord.Serialize(Sample()));
        File.WriteAllBytes(_package.Combine(GamePatcher.FileName), Zip(BuildKeys.ArchivePassPhrase, ("cfg.bytes", entry)));

        Assert.Equivalent(Sample(), GamePatcher.LoadInZip("cfg"), strict: true);
        var missing = Assert.Throws<FileNotFoundException>(() => GamePatcher.LoadInZip("other"));
        Assert.Equal("The file other.bytes was not found in the zip archive.", missing.Message);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_pass_phrase_the_archive_opens_as_it_is(string? passPhrase)
    {
        byte[] archive = Zip(null, ("a/b.txt", "内容"u8.ToArray()));

        Assert.Equal("内容"u8.ToArray(), GamePatcher.GetZipFileBytes(archive, passPhrase!, "a/b.txt"));
    }

    [Fact]
    public void A_wrong_pass_phrase_fails()
    {
        byte[] archive = Zip("right pass phrase", ("x.bytes", [1, 2, 3]));

        Assert.ThrowsAny<Exception>(() => GamePatcher.GetZipFileBytes(archive, "wrong pass phrase", "x.bytes"));
    }

    private void WritePackaged(byte[] deflated) =>
        File.WriteAllBytes(_package.Combine(GamePatcher.FileName), new XOREncryption(BuildKeys.ConfigurationKey).EncryptData(deflated));

    private static byte[] Deflate(byte[] data)
    {
        using var output = new MemoryStream();
        using (var deflate = new System.IO.Compression.DeflateStream(output, System.IO.Compression.CompressionLevel.Fastest))
            deflate.Write(data);
        return output.ToArray();
    }

    private static byte[] Zip(string? passPhrase, params (string Name, byte[] Body)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipOutputStream(memory))
        {
            if (passPhrase is not null)
                zip.Password = passPhrase;
            foreach ((string name, byte[] body) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name) { AESKeySize = passPhrase is null ? 0 : 256 });
                zip.Write(body);
                zip.CloseEntry();
            }
        }

        return memory.ToArray();
    }

    // The record data followed by bytes after member 10, which a reader ignores, up to the given size.
    private static byte[] Padded(byte[] data, int size, bool incompressible)
    {
        byte[] padded = new byte[size];
        if (incompressible)
            new Random(size).NextBytes(padded);
        data.CopyTo(padded, 0);
        return padded;
    }

    // A zip archive of one deflated entry whose local and central headers both claim another uncompressed size.
    private static byte[] LyingZip(string name, byte[] body, long claimedSize)
    {
        using var memory = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(memory, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using Stream entry = zip.CreateEntry(name).Open();
            entry.Write(body);
        }

        byte[] archive = memory.ToArray();
        var span = archive.AsSpan();
        int local = span.IndexOf([(byte)0x50, (byte)0x4B, (byte)0x03, (byte)0x04]);
        int central = span.IndexOf([(byte)0x50, (byte)0x4B, (byte)0x01, (byte)0x02]);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(span[(local + 22)..], (uint)claimedSize);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(span[(central + 24)..], (uint)claimedSize);
        return archive;
    }

    private static byte[] EmptyTexts(int count) => Enumerable.Repeat(new byte[] { 0x0A, 0x00 }, count).SelectMany(b => b).ToArray();

    private static object?[] Values(GamePatcher p) =>
        [p.AppName, p.AndroidPackageName, p.IosPackageName, p.ListUrl, p.UpdateURL, p.LicenseNote, p.Contact, p.PublishTime, p.LoginAppID, p.Key];

    // The sample's members, each in its written form.
    private static byte[][] MemberForms()
    {
        GamePatcher p = Sample();
        var forms = new List<byte[]>();
        foreach (string text in new[] { p.AppName, p.AndroidPackageName, p.IosPackageName, p.ListUrl, p.UpdateURL, p.LicenseNote, p.Contact })
            forms.Add(TextForm(text));
        byte[] date = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteDoubleLittleEndian(date, (p.PublishTime - new DateTime(1899, 12, 30)).TotalDays);
        forms.Add(date);
        var id = new List<byte>();
        CompactRecord.WriteTaggedInt32(id, p.LoginAppID);
        forms.Add([.. id]);
        forms.Add(TextForm(p.Key));
        return [.. forms];

        static byte[] TextForm(string text)
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
            var form = new List<byte>();
            CompactRecord.WriteTaggedInt32(form, bytes.Length);
            form.AddRange(bytes);
            return [.. form];
        }
    }
}
