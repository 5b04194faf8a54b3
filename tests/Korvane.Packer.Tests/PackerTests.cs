using System.Reflection;
using Korvane.Content;
using Korvane.Content.Testing;
using Korvane.Testing;
using static Korvane.Content.Testing.PackageFixture;

namespace Korvane.Packer.Tests;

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
        Assert.True(PackageSignature.Verify(index, System.Text.Encoding.ASCII.GetBytes(PackageSignature.Sign(index, privateKey)), publicKey));
        (int code, string error) = Packer("keygen", "--out", _keys.Path, "--name", "team");
        Assert.Equal(1, code);
        Assert.Contains("exists already", error);
        Assert.Equal(privateKey, File.ReadAllText(_keys.Combine("team.private.pem")));
    }

    [Fact]
    public async Task The_packages_command_builds_a_server_folder_that_the_client_downloads_and_opens()
    {
        File.WriteAllText(_keys.Combine("signing.pem"), _fixture.PrivateKey);
        File.WriteAllText(_keys.Combine("content.key"), CipherKey + "\n");
        _fixture.WriteSource(AssetKey, "Fonts/sh.asset", Bytes(100, 1));
        _fixture.WriteSource(ResourcesKey, "Dlls/Game.dll.bytes", Bytes(5_000, 2));
        _fixture.WriteSource(UiKey, "Login/Login.bytes", Bytes(700, 3));

        (int code, string error) = Packer(
            "packages", "--out", _fixture.ServerFolder, "--signing-key", _keys.Combine("signing.pem"), "--key-file", _keys.Combine("content.key"),
            "--plain", UiKey, "--version", "3",
            $"{AssetKey}={_fixture.SourceOf(AssetKey)}", $"{ResourcesKey}={_fixture.SourceOf(ResourcesKey)}", $"{UiKey}={_fixture.SourceOf(UiKey)}");

        Assert.Equal((0, string.Empty), (code, error));
        UpdateRecord record = await _fixture.UpdateAsync(ThreeKeys());
        Assert.All(record.Packages, p => Assert.Equal("3", p.Version));
        await ContentPackages.OpenPackageAsync("HotUpdateResources", CipherKey);
        Assert.Equal(Bytes(5_000, 2), ContentPackages.LoadBytes("Assets/HotUpdateResources/Dlls/Game.dll.bytes", "HotUpdateResources"));
        await Assert.ThrowsAsync<ContentPackageException>(() => ContentPackages.OpenPackageAsync("HotUpdateAsset"));
        Assert.Equal(Bytes(700, 3), File.ReadAllBytes(_fixture.LocalPath(UiKey, "Login/Login.bytes")));
    }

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

    [Theory]
    [InlineData("index.json", "keeps for itself")]
    [InlineData(".partial/x.bin", "keeps for itself")]
    [InlineData(".partial.old/x.bin", "keeps for itself")]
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
        _fixture.WriteSource(UiKey, "Login/Login.bytes", [2]);

        (int code, string error) = Packer("package", "--source", _fixture.SourceOf(UiKey), "--out", output, "--name", "HotUpdateUI", "--signing-key", _keys.Combine("signing.pem"));

        Assert.Equal(1, code);
        Assert.Contains(reason, error);
        Assert.Equal(sourceFile == "out-of-place" ? ["precious.txt"] : [], Directory.EnumerateFileSystemEntries(output).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("keygen", "--out --name")]
    [InlineData("module", "--dll --modules --out")]
    [InlineData("package", "--source --out --name --signing-key --version --key --key-file")]
    [InlineData("packages", "--out --signing-key --version --key --key-file --plain Android/HotUpdateAsset Android/HotUpdateResources HotUpdateUI")]
    [InlineData("config", "--record --out --zip AppName AndroidPackageName IosPackageName ListUrl UpdateURL LicenseNote Contact PublishTime LoginAppID Key")]
    [InlineData("archive", "--source --out --prefix")]
    [InlineData("sample", "--source --out --game-logic --modules --font")]
    public void Every_command_prints_its_options_with_help(string command, string documented)
    {
        foreach (string help in new[] { "--help", "-h" })
        {
            (int code, string output, string error) = Run(command, help);

            Assert.Equal((0, string.Empty), (code, error));
            Assert.StartsWith($"Usage: {command} ", output, StringComparison.Ordinal);
            Assert.All(documented.Split(' '), word => Assert.Contains(word, output, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Help_lists_the_commands_and_an_unknown_command_is_named()
    {
        (int code, string output, _) = Run("--help");
        (int unknownCode, _, string unknownError) = Run("pakage");

        Assert.Equal(0, code);
        Assert.All(new[] { "keygen", "module", "package", "packages", "config", "archive", "sample" }, c => Assert.Contains($"  {c} ", output, StringComparison.Ordinal));
        Assert.Equal(64, unknownCode);
        Assert.Contains("'pakage'", unknownError, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("{ \"UpdateURL\": \"http://127.0.0.1:9\", ", "is not JSON")]
    [InlineData("[ 1, 2 ]", "must hold a JSON object")]
    [InlineData("{ \"UpdateUrl\": \"http://127.0.0.1:9\" }", "no field 'UpdateUrl'")]
    [InlineData("{ \"UpdateURL\": \"http://127.0.0.1:9\", \"FileName\": \"x\" }", "no field 'FileName'")]
    [InlineData("{ \"UpdateURL\": \"http://127.0.0.1:9\", \"LoginAppID\": \"1001\" }", "LoginAppID must be a whole number")]
    [InlineData("{ \"UpdateURL\": \"http://127.0.0.1:9\", \"PublishTime\": \"soon\" }", "PublishTime must be a date-time")]
    [InlineData("{ \"UpdateURL\": 18480 }", "UpdateURL must be a text")]
    [InlineData("{ \"AppName\": \"No server\" }", "UpdateURL is missing")]
    [InlineData("{ \"UpdateURL\": \"127.0.0.1:9\" }", "absolute http or https URL")]
    [InlineData("{ \"UpdateURL\": \"http://127.0.0.1:9/\" }", "must not end with")]
    public void Config_refuses_a_missing_or_mistyped_record_naming_it_and_writes_nothing(string? json, string reason)
    {
        string record = _keys.Combine("record.json");
        if (json is not null)
            File.WriteAllText(record, json);
        string output = _keys.Combine("package", "GamePatcher.bytes");

        (int code, _, string error) = Run("config", "--record", record, "--out", output);

        Assert.Equal(1, code);
        Assert.Contains(record, error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void Config_writes_the_record_the_launcher_reads()
    {
        string record = _keys.Combine("record.json");
        File.WriteAllText(record, """
            { "UpdateURL": "http://127.0.0.1:9", "ListUrl": "http://127.0.0.1:9/list.txt", "LoginAppID": -200,
              "PublishTime": "2026-12-01T08:30:00", "Key": "k", "Contact": null }
            """);

        (int code, _, string error) = Run("config", "--record", record, "--out", _keys.Combine("package", "GamePatcher.bytes"));

        Assert.Equal((0, string.Empty), (code, error));
        byte[] file = File.ReadAllBytes(_keys.Combine("package", "GamePatcher.bytes"));
        GamePatcher read = CompactRecord.Deserialize<GamePatcher>(new XOR.XOREncryption(BuildKeys.ConfigurationKey).DecryptData(file));
        Assert.Equal(("http://127.0.0.1:9", "http://127.0.0.1:9/list.txt", -200, new DateTime(2026, 12, 1, 8, 30, 0), "k", string.Empty),
            (read.UpdateURL, read.ListUrl, read.LoginAppID, read.PublishTime, read.Key, read.Contact));
    }

    [Fact]
    public void Module_enciphers_a_built_module_with_the_game_logic_key_beside_the_metadata_images()
    {
        string module = typeof(PackerTests).Assembly.Location;
        string modules = ModulesFolder();
        string source = _keys.Combine("HotUpdateResources");

        (int code, _, string error) = Run("module", "--dll", module, "--modules", modules, "--out", source);

        Assert.Equal((0, string.Empty), (code, error));
        byte[] stored = File.ReadAllBytes(Path.Combine(source, "Dlls", ShellModules.GameLogicModule + ".bytes"));
        Assert.NotEqual(File.ReadAllBytes(module), stored);
        Assert.Equal(File.ReadAllBytes(module), new XOR.XOREncryption(BuildKeys.GameLogicKey).DecryptData(stored));
        Assert.All(ShellModules.MetadataImages, image => Assert.True(File.Exists(Path.Combine(source, "Dlls", "AotDlls", image + ".bytes")), image));
        Assert.Equal(File.ReadAllBytes(Path.Combine(modules, "Korvane.Net.dll")), File.ReadAllBytes(Path.Combine(source, "Dlls", "AotDlls", "Korvane.Net.dll.bytes")));
    }

    [Fact]
    public void Module_refuses_a_file_that_is_no_module_and_one_enciphered_already()
    {
        string source = _keys.Combine("HotUpdateResources");
        Assert.Equal(0, Run("module", "--dll", typeof(PackerTests).Assembly.Location, "--modules", ModulesFolder(), "--out", source).Code);
        string enciphered = Path.Combine(source, "Dlls", ShellModules.GameLogicModule + ".bytes");
        File.WriteAllText(_keys.Combine("notes.dll"), "not a module");

        foreach (string file in new[] { enciphered, _keys.Combine("notes.dll") })
        {
            (int code, _, string error) = Run("module", "--dll", file, "--modules", ModulesFolder(), "--out", _keys.Combine("other"));

            Assert.Equal(1, code);
            Assert.Contains(file, error, StringComparison.Ordinal);
            Assert.Contains("no .NET assembly", error, StringComparison.Ordinal);
            Assert.False(Directory.Exists(_keys.Combine("other")));
        }
    }

    [Theory]
    [InlineData("config --record RECORD", "--out", 64)]
    [InlineData("config --record RECORD --out", "--out", 64)]
    [InlineData("config --record RECORD --out TMP/package/GamePatcher.bytes stray", "stray", 64)]
    [InlineData("config --record RECORD --out TMP/afile/GamePatcher.bytes", "TMP/afile", 1)]
    [InlineData("archive --source TMP/missing --out TMP/a.zip", "TMP/missing", 1)]
    [InlineData("archive --source TMP --out TMP/inside.zip", "TMP/inside.zip", 1)]
    [InlineData("module --dll TMP/missing.dll --modules TMP --out TMP/res", "TMP/missing.dll", 1)]
    [InlineData("package --source TMP --out TMP2/p --name X --signing-key TMP/missing.pem", "TMP/missing.pem", 1)]
    [InlineData("package --source TMP --out TMP2/p --name X --signing-key TMP/afile", "TMP/afile", 1)]
    [InlineData("packages --out TMP2/s --signing-key TMP/afile --plain HotUpdateUI", "KEY=SOURCE", 64)]
    [InlineData("keygen --out TMP --nme x", "--nme", 64)]
    // Exit 64 for a command line that cannot be read, 1 for a file that cannot be used.
    public void Every_failure_names_the_file_or_option_and_exits_with_its_code(string command, string named, int exitCode)
    {
        using var other = new TempFolder("korvane-packer");
        string record = _keys.Combine("record.json");
        File.WriteAllText(record, """{ "UpdateURL": "http://127.0.0.1:9" }""");
        File.WriteAllText(_keys.Combine("afile"), "plain text");
        string Expand(string text) => text.Replace("RECORD", record).Replace("TMP2", other.Path).Replace("TMP", _keys.Path);

        (int code, _, string error) = Run(Expand(command).Split(' '));

        Assert.Equal(exitCode, code);
        Assert.Contains(Expand(named), error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }

    // A stand-in for the client's output folder: the shell's own modules that the images are taken from.
    private string ModulesFolder()
    {
        string folder = _keys.Combine("client");
        Directory.CreateDirectory(folder);
        foreach (string image in ShellModules.MetadataImages.Where(i => i.StartsWith("Korvane.", StringComparison.Ordinal)))
            File.Copy(typeof(PackerTests).Assembly.Location, Path.Combine(folder, image), overwrite: true);
        return folder;
    }

    private static (int Code, string Error) Packer(params string[] args)
    {
        (int code, _, string error) = Run(args);
        return (code, error);
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        MethodInfo main = Assembly.Load("Korvane.Packer").EntryPoint!;
        TextWriter previousOut = Console.Out, previousError = Console.Error;
        using var output = new StringWriter();
        using var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            return ((int)main.Invoke(null, [args])!, output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousError);
        }
    }
}
