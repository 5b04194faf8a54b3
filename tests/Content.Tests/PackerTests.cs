/*
 * Runs the packer's keygen, package and packages commands in the test process and judges them by
 * exit code, error text and the files they leave. The Packer helper finds the entry point by
 * reflection and captures standard error while the command runs. Keys and command output go to a
 * temporary folder of their own, while sources and the served folder come from PackageFixture, so
 * a packed result can be downloaded and opened by the real client.
 */
using System.Reflection;
using Korvane.Testing;
using static Korvane.Content.Tests.PackageFixture;

namespace Korvane.Content.Tests;

/// <summary>The packer's package commands, run through its command line.</summary>
public sealed class PackerTests : IDisposable
{
    private readonly PackageFixture _fixture = new();
    private readonly TempFolder _keys = new("korvane-keys");

    public void Dispose()
    {
        _fixture.Dispose();
        _keys.Dispose();
    }

    [Fact]
    public void Keygen_makes_a_pair_that_signs_and_verifies_and_never_replaces_one()
    {
        Assert.Equal(0, Packer("keygen", "--out", _keys.Path, "--name", "team").Code);

        string privateKey = File.ReadAllText(_keys.Combine("team.private.pem"));
        using var publicKey = PackageSignature.ImportPublicKey(File.ReadAllText(_keys.Combine("team.public.pem")));
        byte[] index = "{}"u8.ToArray();
        // Sign returns text while Verify takes the bytes of a signature file, hence the ASCII
        // step. The public key comes from the written file, which proves that the two files belong
        // together.
        Assert.True(PackageSignature.Verify(index, System.Text.Encoding.ASCII.GetBytes(PackageSignature.Sign(index, privateKey)), publicKey));
        (int code, string error) = Packer("keygen", "--out", _keys.Path, "--name", "team");
        Assert.Equal(1, code);
        Assert.Contains("exists already", error);
        // The exit code alone would not show that the key survived, so its text is compared with
        // what was read before the second run.
        Assert.Equal(privateKey, File.ReadAllText(_keys.Combine("team.private.pem")));
    }

    [Fact]
    public async Task The_packages_command_builds_a_server_folder_that_the_client_downloads_and_opens()
    {
        File.WriteAllText(_keys.Combine("signing.pem"), _fixture.PrivateKey);
        // The key file ends in a newline, yet the package is later opened with the bare key, so
        // the packer has to leave the line end out of the key.
        File.WriteAllText(_keys.Combine("content.key"), CipherKey + "\n");
        _fixture.WriteSource(AssetKey, "Fonts/sh.asset", Bytes(100, 1));
        _fixture.WriteSource(ResourcesKey, "Dlls/Game.dll.bytes", Bytes(5_000, 2));
        _fixture.WriteSource(UiKey, "Login/Login.bytes", Bytes(700, 3));

        (int code, string error) = Packer(
            "packages", "--out", _fixture.ServerFolder, "--signing-key", _keys.Combine("signing.pem"), "--key-file", _keys.Combine("content.key"),
            "--plain", UiKey, "--version", "3",
            $"{AssetKey}={_fixture.SourceOf(AssetKey)}", $"{ResourcesKey}={_fixture.SourceOf(ResourcesKey)}", $"{UiKey}={_fixture.SourceOf(UiKey)}");

        // A successful run must also write nothing to standard error.
        Assert.Equal((0, string.Empty), (code, error));
        UpdateRecord record = await _fixture.UpdateAsync(ThreeKeys());
        Assert.All(record.Packages, p => Assert.Equal("3", p.Version));
        await ContentPackages.OpenPackageAsync("HotUpdateResources", CipherKey);
        Assert.Equal(Bytes(5_000, 2), ContentPackages.LoadBytes("Assets/HotUpdateResources/Dlls/Game.dll.bytes", "HotUpdateResources"));
        // Only the UI package was named after --plain, so the asset package is enciphered too and
        // refuses to open without a key.
        await Assert.ThrowsAsync<ContentPackageException>(() => ContentPackages.OpenPackageAsync("HotUpdateAsset"));
        Assert.Equal(Bytes(700, 3), File.ReadAllBytes(_fixture.LocalPath(UiKey, "Login/Login.bytes")));
    }

    /// <summary>
    /// Index entries are compared, since they decide what a client fetches again: if enciphering
    /// gave different bytes on each run, unchanged files would be downloaded with every new
    /// version. The other file keeps its length of 5,000 bytes, so its entry must differ through
    /// its content.
    /// </summary>
    [Fact]
    public void Packing_unchanged_content_again_with_a_key_gives_the_same_stored_bytes()
    {
        _fixture.WriteSource(ResourcesKey, "Dlls/Game.dll.bytes", Bytes(5_000, 2));
        _fixture.WriteSource(ResourcesKey, "Dlls/Other.dll.bytes", Bytes(5_000, 3));
        PackageIndex first = _fixture.Publish(ResourcesKey, cipherKey: CipherKey);
        _fixture.WriteSource(ResourcesKey, "Dlls/Other.dll.bytes", Bytes(5_000, 4));

        PackageIndex second = _fixture.Publish(ResourcesKey, version: "2", cipherKey: CipherKey);

        Assert.Equal(first.Find("Dlls/Game.dll.bytes"), second.Find("Dlls/Game.dll.bytes"));
        Assert.NotEqual(first.Find("Dlls/Other.dll.bytes"), second.Find("Dlls/Other.dll.bytes"));
    }

    /// <summary>
    /// The first two rows put a reserved name into the source. "out-of-place" is not a file name
    /// but a marker for the other case, where the output folder already holds something that is not
    /// a package.
    /// </summary>
    [Theory]
    [InlineData("index.json", "keeps for itself")]
    [InlineData(".partial/x.bin", "keeps for itself")]
    [InlineData("out-of-place", "holds files and no package index")]
    public void The_package_command_refuses_what_it_must_not_build(string sourceFile, string reason)
    {
        File.WriteAllText(_keys.Combine("signing.pem"), _fixture.PrivateKey);
        string output = _keys.Combine("out");
        Directory.CreateDirectory(output);
        if (sourceFile == "out-of-place")
            File.WriteAllText(Path.Combine(output, "precious.txt"), "keep me");
        else
            _fixture.WriteSource(UiKey, sourceFile, [1]);
        // An ordinary file is present in all cases, so an empty source cannot be the cause of the
        // refusal.
        _fixture.WriteSource(UiKey, "Login/Login.bytes", [2]);

        (int code, string error) = Packer("package", "--source", _fixture.SourceOf(UiKey), "--out", output, "--name", "HotUpdateUI", "--signing-key", _keys.Combine("signing.pem"));

        Assert.Equal(1, code);
        Assert.Contains(reason, error);
        // A refused build must leave the output folder as it was: the foreign file still there, or
        // nothing at all.
        Assert.Equal(sourceFile == "out-of-place" ? ["precious.txt"] : [], Directory.EnumerateFileSystemEntries(output).Select(Path.GetFileName));
    }

    private static (int Code, string Error) Packer(params string[] args)
    {
        // Loaded by name, so the packer assembly must be resolvable from the test's output folder.
        MethodInfo main = Assembly.Load("Korvane.Packer").EntryPoint!;
        // Standard error belongs to the whole process, so the previous writer is kept and put back
        // even when the command throws.
        TextWriter previous = Console.Error;
        using var error = new StringWriter();
        Console.SetError(error);
        try
        {
            // The brackets wrap the arguments as a single parameter; passing the string array
            // directly would spread it into one parameter per string. The error text is read after
            // the command returns because tuple elements are evaluated from left to right.
            return ((int)main.Invoke(null, [args])!, error.ToString());
        }
        finally
        {
            Console.SetError(previous);
        }
    }
}
