/*
 * Turns the client's argument list into typed options and, in a second step, into launcher
 * settings. Parse walks the arguments once, takes values through Value, checks them with Number or
 * PlatformId where they have a fixed form, and then refuses pairs of options that contradict each
 * other. ReadSettings runs on the parsed object afterwards; the settings file is opened and the
 * --set texts are interpreted only there, so their errors surface later than those of Parse. Both
 * steps report a refusal as an ArgumentException.
 */
using System.Globalization;
using Korvane.Engine;
using Korvane.Launcher;

namespace Korvane.Client;

/// <summary>The command line of the client. A bad option is refused with a message that names it.</summary>
internal sealed class ClientOptions
{
    /// <summary>How long a run waits for what it was asked to wait for when no --frames bound it.</summary>
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(120);

    public bool Help { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>
    /// Null means no bound was given; Parse stores only 1 or more.
    /// </summary>
    public long? Frames { get; private set; }

    public string? Screenshot { get; private set; }

    public string? DataFolder { get; private set; }

    public string? PackageFolder { get; private set; }

    /// <summary>The port of the embedded sample's bundle server; none for the one its configuration names.</summary>
    public int? Port { get; private set; }

    /// <summary>
    /// Holds the spelling of the App constant, whatever case was typed; null when the option is
    /// absent.
    /// </summary>
    public string? Platform { get; private set; }

    public string? SettingsFile { get; private set; }

    /// <summary>Quit once this scene has run a little; the exit code tells whether it was reached.</summary>
    public string? ExitOnScene { get; private set; }

    /// <summary>
    /// Raw NAME=VALUE texts in command-line order, unchecked until ReadSettings.
    /// </summary>
    public List<string> Settings { get; } = [];

    /// <summary>A screenshot of the first frame that shows anything: nothing else ends the run.</summary>
    public bool ScreenshotWhenDrawn => Screenshot is not null && Frames is null && ExitOnScene is null;

    /// <summary>
    /// Plain text with nothing interpolated: the 120 s repeats WaitLimit by hand, so change both
    /// together.
    /// </summary>
    public const string Usage = """
        Usage: Korvane.Client [options]
          -h, --help           show these options and exit
          --headless           run without a window
          --frames N           quit after N frames
          --screenshot FILE    save a screenshot and quit: of the first frame that shows anything, or of the
                               last frame when --frames or --exit-on-scene ends the run; needs the window
          --data DIR           the writable data folder
          --package DIR        a packaged folder of your own; its configuration names the bundle server
          --port N             the port of the embedded sample's bundle server (default: the one the sample
                               configuration names, 18480; 0 for any free port); not with --package
          --platform ID        the platform id: Desktop or Android
          --exit-on-scene NAME quit shortly after scene NAME is active (exit 0, or 6 when an error was
                               logged before it); exit 4 when it is not reached before --frames run out,
                               or within 120 s without --frames
          --settings FILE      a JSON object of launcher settings
          --set NAME=VALUE     one launcher setting (FirstScenePath, UseSecretKey, SecretKey, ProbeUrl,
                               PackagePublicKey, NoticeTimeoutSeconds, CrashReporterAppId); repeatable
        Without --package the client runs its embedded sample: the sample packaged folder, and its
        bundle-server folder served on 127.0.0.1.

        """;

    /// <exception cref="ArgumentException">An option is unknown, lacks its value, or has a bad one.</exception>
    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        var options = new ClientOptions();
        // Value advances i past the value it takes. For "--frames 10 --headless", i goes from 0 to
        // 1 inside Value, and the loop's own step then lands on "--headless" at 2.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                // Returning here leaves later arguments unread and skips the checks after the
                // loop: "--help --bogus" shows help, while "--bogus --help" is refused.
                case "-h" or "--help":
                    options.Help = true;
                    return options;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    options.Frames = Number(arg, Value(args, ref i), 1, long.MaxValue, "a number of frames above 0");
                    break;
                case "--screenshot":
                    options.Screenshot = Value(args, ref i);
                    break;
                case "--data":
                    options.DataFolder = Value(args, ref i);
                    break;
                case "--package":
                    options.PackageFolder = Value(args, ref i);
                    break;
                case "--port":
                    // The range check comes before the cast, so the cast cannot overflow. 0 is
                    // stored as a value of its own, distinct from null, which leaves the port to
                    // the sample configuration.
                    options.Port = (int)Number(arg, Value(args, ref i), 0, 65535, "a port from 0 to 65535");
                    break;
                case "--platform":
                    options.Platform = PlatformId(Value(args, ref i));
                    break;
                case "--exit-on-scene":
                    options.ExitOnScene = Value(args, ref i);
                    break;
                case "--settings":
                    options.SettingsFile = Value(args, ref i);
                    break;
                case "--set":
                    // Adds to the list, where the other options overwrite: of two --frames the
                    // last one wins, but each --set is kept.
                    options.Settings.Add(Value(args, ref i));
                    break;
                default:
                    // Matching is exact, so a stray word or "--Headless" ends up here too.
                    throw new ArgumentException($"Unknown option '{arg}'.");
            }
        }

        // Pairs are checked after the loop so that the order of the options does not matter.
        if (options.Screenshot is not null && options.Headless)
            throw new ArgumentException("--screenshot needs the window: it cannot be used with --headless.");
        // Tests for null, not for zero, so "--port 0" is refused with --package as well.
        if (options.Port is not null && options.PackageFolder is not null)
            throw new ArgumentException("--port is for the embedded sample: with --package, the packaged configuration names the bundle server.");
        return options;
    }

    /// <summary>The settings file, then every --set in order.</summary>
    /// <exception cref="ArgumentException">The file cannot be read or a setting is refused; the message names the option.</exception>
    public LauncherSettings ReadSettings()
    {
        var settings = new LauncherSettings();
        if (SettingsFile is not null)
        {
            try
            {
                settings.LoadFile(SettingsFile);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or System.Text.Json.JsonException)
            {
                // The listed exception types become one that names the option, with the cause kept
                // as inner exception; other types pass through unchanged.
                throw new ArgumentException($"--settings {SettingsFile}: {ex.Message}", ex);
            }
        }

        foreach (string pair in Settings)
        {
            try
            {
                settings.Parse(pair);
            }
            catch (ArgumentException ex)
            {
                // The name only: the value may be a secret.
                throw new ArgumentException($"--set {pair.Split('=', 2)[0]}: {ex.Message}", ex);
            }
        }

        return settings;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        // Refusing a following "--" keeps a forgotten value from swallowing the next option, as in
        // "--screenshot --headless". A single dash passes, so "-1" reaches Number and is refused
        // there.
        if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"'{args[i]}' needs a value.");
        return args[++i];
    }

    private static long Number(string option, string text, long min, long max, string what)
    {
        // NumberStyles.None accepts digits only: "+5", " 5" and "1,000" fail, as does a number too
        // large for a long. A port of 70000 parses but exceeds max.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value) || value < min || value > max)
            throw new ArgumentException($"{option} takes {what}, not '{text}'.");
        return value;
    }

    /// <summary>
    /// Returns the matching constant instead of the typed text, so later comparisons can be exact.
    /// </summary>
    private static string PlatformId(string text) =>
        new[] { App.DesktopPlatform, App.AndroidPlatform }.FirstOrDefault(id => string.Equals(id, text, StringComparison.OrdinalIgnoreCase))
        ?? throw new ArgumentException($"--platform takes {App.DesktopPlatform} or {App.AndroidPlatform}, not '{text}'.");
}
