using System.Globalization;
using System.Text.Json.Nodes;
using Korvane.Engine;

namespace Korvane.Launcher;

/// <summary>
/// Launcher settings given outside the launcher scene: a JSON settings file and "Name=Value" pairs from the
/// command line, the later winning. The scene values <c>FirstScenePath</c>, <c>UseSecretKey</c> and
/// <c>SecretKey</c> can be given here; so can the probe page, the public key that content-package indexes are
/// checked with, the time-out of the notice and version files, and the crash reports' application id. The bundle
/// server cannot: the packaged configuration's <c>UpdateURL</c> replaces it at start. The secret key is never
/// written to the log.
/// </summary>
public sealed class LauncherSettings
{
    public const string DefaultProbeUrl = "https://example.com/";

    public const int DefaultNoticeTimeoutSeconds = 10;

    /// <summary>The application id crash reports carry until a deployment names its own.</summary>
    public const string DefaultCrashReporterAppId = "0000000000";

    public static readonly IReadOnlyList<string> Names =
        ["FirstScenePath", "UseSecretKey", "SecretKey", "ProbeUrl", "PackagePublicKey", "NoticeTimeoutSeconds", "CrashReporterAppId"];

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>The settings the launcher reads, in the current shell context; empty until the application loads some.</summary>
    public static LauncherSettings Current
    {
        get => ShellContext.Current.Get<Holder>().Settings;
        set => ShellContext.Current.Get<Holder>().Settings = value;
    }

    public string? FirstScenePath => Get("FirstScenePath");

    public bool? UseSecretKey => Get("UseSecretKey") is { } text ? ParseBool(text) : null;

    public string? SecretKey => Get("SecretKey");

    /// <summary>The page the network probe asks for.</summary>
    public string ProbeUrl => Get("ProbeUrl") ?? DefaultProbeUrl;

    /// <summary>
    /// The public key (PEM, or its base64 body on one line) that content-package indexes must be signed with; none
    /// for the key the application was built with, if it was built with one.
    /// </summary>
    public string? PackagePublicKey => Get("PackagePublicKey");

    /// <summary>The application id of the crash reports: 10 lower-case hexadecimal characters.</summary>
    public string CrashReporterAppId => Get("CrashReporterAppId") ?? DefaultCrashReporterAppId;

    /// <summary>Seconds the notice file and the version file may each take before the attempt fails and is retried.</summary>
    public int NoticeTimeoutSeconds => Get("NoticeTimeoutSeconds") is { } text ? ParseSeconds(text) : DefaultNoticeTimeoutSeconds;

    public bool HasValue(string name) => _values.ContainsKey(name);

    public LauncherSettings Set(string name, string value)
    {
        if (name == "BundleServerUrl")
        {
            throw new ArgumentException(
                "BundleServerUrl cannot be set here: the packaged configuration decides the bundle server (its UpdateURL). "
                + "Write a configuration that names your server with the packer's config command, and run the client with --package DIR.");
        }

        if (!Names.Contains(name))
            throw new ArgumentException($"Unknown launcher setting '{name}'. Known: {string.Join(", ", Names)}.");
        if (name == "UseSecretKey")
            ParseBool(value);
        if (name == "CrashReporterAppId" && !CrashReporter.IsApplicationId(value))
            throw new ArgumentException($"CrashReporterAppId must be 10 lower-case hexadecimal characters (0-9, a-f), not '{value}'.");
        if (name == "NoticeTimeoutSeconds")
            ParseSeconds(value);
        _values[name] = value;
        return this;
    }

    /// <summary>Reads "Name": "value" pairs from a JSON object file.</summary>
    public LauncherSettings LoadFile(string path)
    {
        JsonObject json = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
            ?? throw new InvalidDataException($"The settings file {path} must hold a JSON object.");
        foreach ((string name, JsonNode? value) in json)
        {
            string text = value is JsonValue v && v.TryGetValue(out string? s) ? s : value?.ToJsonString() ?? string.Empty;
            Set(name, text);
        }

        return this;
    }

    /// <summary>Reads one "Name=Value" pair.</summary>
    public LauncherSettings Parse(string pair)
    {
        int equals = pair.IndexOf('=', StringComparison.Ordinal);
        if (equals <= 0)
            throw new ArgumentException($"A setting is written Name=Value, not '{pair}'.");
        return Set(pair[..equals], pair[(equals + 1)..]);
    }

    /// <summary>The settings as text, with the secret key masked.</summary>
    public override string ToString() =>
        string.Join(", ", _values.Select(p => p.Key == "SecretKey" ? "SecretKey=***" : $"{p.Key}={p.Value}"));

    private string? Get(string name) => _values.TryGetValue(name, out string? value) ? value : null;

    private static int ParseSeconds(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) && seconds > 0
            ? seconds
            : throw new ArgumentException($"NoticeTimeoutSeconds must be a whole number of seconds above 0, not '{text}'.");

    private static bool ParseBool(string text) => text.Trim().ToLower(CultureInfo.InvariantCulture) switch
    {
        "true" or "1" or "yes" => true,
        "false" or "0" or "no" => false,
        _ => throw new ArgumentException($"UseSecretKey must be true or false, not '{text}'."),
    };

    internal sealed class Holder
    {
        public LauncherSettings Settings { get; set; } = new();
    }
}
