/*
 * Turns the argument list into one options object that Program reads to set up paths, settings and
 * the host. Parse walks the list once, and Value takes an option's argument while moving the
 * shared index past it. Bad input surfaces as an exception, which Program answers with the message
 * and the usage text. A repeated option overwrites its earlier value, except --set, which
 * accumulates.
 */
using System.Globalization;

namespace Korvane.Client;

/// <summary>The command line of the client.</summary>
internal sealed class ClientOptions
{
    public bool Headless { get; private set; }

    /// <summary>
    /// Null means that no frame limit was given.
    /// </summary>
    public long? Frames { get; private set; }

    public string? Screenshot { get; private set; }

    public string? DataFolder { get; private set; }

    public string? PackageFolder { get; private set; }

    public string? Platform { get; private set; }

    public string FirstScene { get; private set; } = "Boot";

    public string? SettingsFile { get; private set; }

    /// <summary>Quit once this scene has run a little; the exit code tells whether it was reached.</summary>
    public string? ExitOnScene { get; private set; }

    /// <summary>
    /// Kept in command-line order; Program applies them after the settings file.
    /// </summary>
    public List<string> Settings { get; } = [];

    public const string Usage = """
        Usage: Korvane.Client [options]
          --headless           run without a window
          --frames N           quit after N frames
          --screenshot FILE    save a screenshot of the last frame (the one --frames or --exit-on-scene ends on)
          --data DIR           the writable data folder
          --package DIR        the folder of packaged files
          --platform ID        the platform id (Desktop, Android)
          --scene NAME         the first scene to load
          --exit-on-scene NAME quit shortly after scene NAME is active (exit 0), or with exit 4
                               when it is not reached before --frames run out
          --settings FILE      a JSON file of launcher settings
          --set NAME=VALUE     one launcher setting (BundleServerUrl, FirstScenePath, UseSecretKey,
                               SecretKey, ProbeUrl, PackagePublicKey); repeatable
        Without --package the client runs its embedded sample: the sample packaged folder, and its
        bundle-server folder served on 127.0.0.1.
        """;

    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        var options = new ClientOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    // Digits only: a sign or a space throws FormatException and a number too large
                    // for a long throws OverflowException, both of which Program catches.
                    options.Frames = long.Parse(Value(args, ref i), NumberStyles.None, CultureInfo.InvariantCulture);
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
                case "--platform":
                    options.Platform = Value(args, ref i);
                    break;
                case "--scene":
                    options.FirstScene = Value(args, ref i);
                    break;
                case "--exit-on-scene":
                    options.ExitOnScene = Value(args, ref i);
                    break;
                case "--settings":
                    options.SettingsFile = Value(args, ref i);
                    break;
                case "--set":
                    options.Settings.Add(Value(args, ref i));
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{arg}'.");
            }
        }

        // A screenshot shows the last frame, so the run needs an end: --screenshot a.png alone
        // gives 10 frames, while --frames 50 stays 50. Testing after the loop makes the order of
        // the options irrelevant.
        if (options.Screenshot is not null && options.Frames is null && options.ExitOnScene is null)
            options.Frames = 10;
        return options;
    }

    /// <summary>
    /// The index is passed by reference so that the caller's loop skips the value: for "--frames 5"
    /// at index 0 it becomes 1 here, and the loop goes on at 2.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
            throw new ArgumentException($"'{args[i]}' needs a value.");
        // Taken as it stands, even when it begins with dashes.
        return args[++i];
    }
}
