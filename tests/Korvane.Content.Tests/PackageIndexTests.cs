/*
 * Checks PackageIndex.Parse from both sides, without a server or a disk. Two tests feed it sound
 * JSON, one produced by ToBytes and one written by hand, and look at the resulting files and
 * cipher. The theory feeds it faulty JSON and expects an InvalidDataException whose message names
 * the fault. Its rows are constants with placeholders, which the test body fills in from the
 * shared Hash and Cipher values before parsing.
 */
using System.Text;

namespace Korvane.Content.Tests;

/// <summary>Reading an index's JSON: what it gives for a sound index and what it refuses, saying why.</summary>
public sealed class PackageIndexTests
{
    /// <summary>
    /// 64 characters is the length of a SHA-256 in hexadecimal, so entries that use it pass the
    /// hash check and fail only for the fault under test.
    /// </summary>
    private static readonly string Hash = new('a', 64);
    /// <summary>
    /// A complete cipher object, so that the row which gives "cipher" twice has the repetition as
    /// its fault and not a missing member.
    /// </summary>
    private static readonly string Cipher =
        $$"""{ "algorithm": "AES-256-GCM", "kdf": "PBKDF2-SHA256", "iterations": 1000, "salt": "{{Convert.ToBase64String(new byte[16])}}", "keyCheck": "{{Convert.ToBase64String(new byte[32])}}" }""";

    [Fact]
    public void An_index_reads_back_as_written_with_its_files_in_path_order()
    {
        var cipher = new PackageCipherInfo(1000, new byte[16], new byte[32]);
        // The files are given in reverse path order, and one has size 0, so the order asserted
        // below cannot come from the input.
        var written = new PackageIndex("HotUpdateAsset", "2", [new("b/2.bin", 2, Hash), new("a.bin", 0, new string('0', 64))], cipher);

        PackageIndex read = PackageIndex.Parse(written.ToBytes());

        Assert.Equal(("HotUpdateAsset", "2", 1000), (read.Name, read.Version, read.Cipher?.Iterations));
        Assert.Equal(["a.bin", "b/2.bin"], read.Files.Select(f => f.Path));
        Assert.Equal(2, read.Find("b/2.bin")?.Size);
        // Equal bytes although written was given its files in the other order: the serialised form
        // does not depend on the order of construction. That matters because a signature is made
        // over these bytes.
        Assert.Equal(written.ToBytes(), read.ToBytes());
    }

    [Fact]
    public void Members_are_read_in_any_order_escaped_or_not_and_unknown_ones_passed_over()
    {
        string json = $$"""
            { "files": [ { "sha256": "{{Hash}}", "extra": { "list": [1, { "x": null }] }, "size": 4, "\u0070ath": "z.bin" },
                         { "path": "a.bin", "size": 1, "sha256": "{{Hash}}" } ],
              "note": "kept for tools", "cipher": null, "version": "1", "name": "P", "format": 1 }
            """;

        PackageIndex read = PackageIndex.Parse(Encoding.UTF8.GetBytes(json));

        Assert.Equal(["a.bin", "z.bin"], read.Files.Select(f => f.Path));
        // A "cipher" given as null counts as no cipher.
        Assert.Null(read.Cipher);
    }

    /// <summary>
    /// Each row pairs a text with a part of the expected message. Some rows hold two faults to fix
    /// which one is reported: with format 2, the format is named even when "files" holds a bad
    /// entry or the JSON breaks off after it. Repeated members are refused in unknown and nested
    /// objects too, and null counts as missing. Paths are compared without regard to case, so "A"
    /// clashes with "a" and with the folder of "a/b".
    /// </summary>
    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("{FILES} {}", "not valid JSON")]
    [InlineData("""{ "format": 1, "format": 1, "name": "P", "version": "1", "files": [] }""", "\"format\" is given twice")]
    [InlineData("""{ "format": 1, "name": "P", "version": "1", "x": 1, "x": 2, "files": [] }""", "\"x\" is given twice")]
    [InlineData("""{ "format": 1, "name": "P", "version": "1", "x": [ { "y": 1, "y": 2 } ], "files": [] }""", "\"y\" is given twice")]
    [InlineData("""{ "format": 1, "name": "P", "version": "1", "files": [ { "path": "a", "path": "b", "size": 1, "sha256": "HASH" } ] }""", "\"path\" is given twice")]
    [InlineData("""{ "name": "P", "version": "1", "files": [] }""", "\"format\" is missing")]
    [InlineData("""{ "format": null, "name": "P", "version": "1", "files": [] }""", "\"format\" is missing")]
    [InlineData("""{ "format": 1, "version": "1", "files": [] }""", "\"name\" is missing")]
    [InlineData("""{ "format": 1, "name": "", "version": "1", "files": [] }""", "malformed")]
    [InlineData("""{ "format": 1, "name": 5, "version": "1", "files": [] }""", "malformed")]
    [InlineData("""{ "format": "1", "name": "P", "version": "1", "files": [] }""", "malformed")]
    [InlineData("""{ "format": 1, "name": "P", "version": "1" }""", "\"files\" is missing")]
    [InlineData("""{ "format": 1, "name": "P", "version": "1", "files": {} }""", "\"files\" must be an array")]
    [InlineData("""{ "format": 1, "name": "P", "version": "1", "files": [ 1 ] }""", "must be an object")]
    [InlineData("""{ "files": [ 1 ], "format": 2 }""", "has format 2; this client reads format 1")]
    [InlineData("""{ "format": 2, "files": }""", "has format 2; this client reads format 1")]
    [InlineData("""{ "format": 1, "name": "P", "version": "1", "files": [ { "path": "a", "sha256": "HASH" } ] }""", "\"size\" is missing")]
    [InlineData("""{ "format": 1, "name": "P", "version": "1", "files": [ { "path": "a", "size": 1.5, "sha256": "HASH" } ] }""", "malformed")]
    [InlineData("""{ "format": 1, "name": "P", "version": "1", "files": [ { "path": "a", "size": -1, "sha256": "HASH" } ] }""", "negative size")]
    [InlineData("""{ "format": 1, "name": "P", "version": "1", "files": [ { "path": "a", "size": 1, "sha256": "AB" } ] }""", "no SHA-256")]
    [InlineData("""{ "format": 1, "name": "P", "version": "1", "files": [ { "path": "../a", "size": 1, "sha256": "HASH" } ] }""", "outside the package folder")]
    [InlineData("""{ "format": 1, "name": "P", "version": "1", "files": [ { "path": ".partial/a", "size": 1, "sha256": "HASH" } ] }""", "keeps for itself")]
    [InlineData("""{ "format": 1, "name": "P", "version": "1", "files": [ { "path": "A", "size": 1, "sha256": "HASH" }, { "path": "a", "size": 1, "sha256": "HASH" } ] }""", "listed twice")]
    [InlineData("""{ "format": 1, "name": "P", "version": "1", "files": [ { "path": "a/b", "size": 1, "sha256": "HASH" }, { "path": "A", "size": 1, "sha256": "HASH" } ] }""", "is the folder of 'a/b'")]
    [InlineData("""{ "format": 1, "name": "P", "version": "1", "cipher": { "algorithm": "X", "kdf": "PBKDF2-SHA256", "iterations": 1 }, "files": [] }""", "cipher X with PBKDF2-SHA256 is not known")]
    [InlineData("""{ "format": 1, "name": "P", "version": "1", "cipher": { "algorithm": "AES-256-GCM", "kdf": "PBKDF2-SHA256", "iterations": 1, "salt": "***", "keyCheck": "" }, "files": [] }""", "malformed")]
    [InlineData("""{ "format": 1, "name": "P", "version": "1", "cipher": CIPHER, "cipher": null, "files": [] }""", "\"cipher\" is given twice")]
    public void A_faulty_index_is_refused_saying_what_is_wrong(string json, string reason)
    {
        string sound = """{ "format": 1, "name": "P", "version": "1", "files": [] }""";
        // The replacement is case-sensitive, so CIPHER is filled in while the member name "cipher"
        // stays. The {FILES} row becomes a sound index followed by a second object, which shows
        // that trailing content is refused.
        json = json.Replace("{FILES}", sound, StringComparison.Ordinal).Replace("HASH", Hash, StringComparison.Ordinal).Replace("CIPHER", Cipher, StringComparison.Ordinal);
        // Assert.Throws accepts this exact type only, so an exception of the JSON reader that
        // escaped unwrapped would fail the row.
        var failure = Assert.Throws<InvalidDataException>(() => PackageIndex.Parse(Encoding.UTF8.GetBytes(json)));

        Assert.Contains(reason, failure.Message, StringComparison.Ordinal);
    }
}
