using System.Text.Json;
using System.Text.Json.Nodes;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// A UI package: a description file (<c>&lt;package path&gt;.ui.json</c>) naming components, and the assets beside
/// it. Packages are added by path and kept by name (the last segment of the path); components are then created
/// from them by package and component name, each call a fresh tree. Main thread only.
/// </summary>
/// <remarks>
/// A path beginning with "Assets/" names a file below <see cref="AssetsRoot"/> (the content packages' local folder):
/// "Assets/HotUpdateUI/Login" is the package "Login" in the content package "HotUpdateUI", and
/// "Assets/../GameRes/CustomUI/GameLoader" the unpacked custom UI beside that folder. Any other path, such as
/// "UI/GameLoader", names a package built into the application, below its base folder.
/// </remarks>
public sealed class UiPackage
{
    /// <summary>What follows a package path to make the name of its description file.</summary>
    public const string DescriptionSuffix = ".ui.json";

    public const string AssetsPrefix = "Assets/";

    /// <summary>Larger description files are refused before they are read.</summary>
    public const int MaxDescriptionBytes = 4 * 1024 * 1024;

    /// <summary>The most elements one component may expand to, its nested components' elements counted each time they are used.</summary>
    public const int MaxElements = 20_000;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
        MaxDepth = 64,
    };

    private readonly ComponentTreeBuilder _builder;

    private UiPackage(string name, string path, string descriptionFile, ComponentTreeBuilder builder, IReadOnlyCollection<string> components)
    {
        Name = name;
        Path = path;
        DescriptionFile = descriptionFile;
        _builder = builder;
        ComponentNames = components;
    }

    /// <summary>
    /// The folder below which "Assets/" paths are found: the content-package manager's local update folder, wired
    /// in by the application. None, or an empty folder, refuses "Assets/" paths.
    /// </summary>
    public static Func<string?>? AssetsRoot
    {
        get => Registry.AssetsRoot;
        set => Registry.AssetsRoot = value;
    }

    /// <summary>
    /// Reads a package file (a description or an image) whole, given its full path. The application wires in a
    /// reader that checks the files of downloaded content packages against their signed index; the default reads
    /// the file as it is on disk. A reader raises when it refuses a file.
    /// </summary>
    public static Func<string, byte[]> FileReader
    {
        get => Registry.FileReader;
        set => Registry.FileReader = value;
    }

    public static IReadOnlyCollection<UiPackage> Packages => ByName.Values;

    private static State Registry => ShellContext.Current.Get<State>();

    private static Dictionary<string, UiPackage> ByName => Registry.ByName;

    public string Name { get; }

    /// <summary>The path the package was added by.</summary>
    public string Path { get; }

    /// <summary>The full path of the description file.</summary>
    public string DescriptionFile { get; }

    public IReadOnlyCollection<string> ComponentNames { get; }

    /// <summary>The full path a package path names (add <see cref="DescriptionSuffix"/> for its description file).</summary>
    /// <exception cref="InvalidOperationException">An "Assets/" path while <see cref="AssetsRoot"/> gives no folder.</exception>
    public static string ResolvePath(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (path.StartsWith(AssetsPrefix, StringComparison.Ordinal))
        {
            string? root = AssetsRoot?.Invoke();
            if (string.IsNullOrEmpty(root))
                throw new InvalidOperationException($"The UI package path '{path}' is below the assets folder, but no assets folder is set.");
            return System.IO.Path.GetFullPath(System.IO.Path.Join(root, path[AssetsPrefix.Length..]));
        }

        return System.IO.Path.GetFullPath(System.IO.Path.Join(AppContext.BaseDirectory, path));
    }

    /// <summary>The full path of the description file of the package at a package path.</summary>
    public static string DescriptionFileOf(string path) => ResolvePath(path) + DescriptionSuffix;

    /// <summary>
    /// Reads the package at the path and keeps it under its name, replacing a package of that name. Every component
    /// is built once on the way, so that a broken description is refused here rather than when it is used; image
    /// files it names that are missing are logged.
    /// </summary>
    /// <exception cref="FileNotFoundException">There is no description file at the path.</exception>
    /// <exception cref="InvalidDataException">
    /// The description cannot be read, is not valid JSON or not a valid description, or a component expands to more
    /// than <see cref="MaxElements"/> elements.
    /// </exception>
    public static UiPackage AddPackage(string path)
    {
        UiPackage package = Read(path);
        foreach (string asset in package._builder.Assets.Where(a => !File.Exists(a)).Order(StringComparer.Ordinal))
            Log.Error($"The UI package '{package.Name}' names the image {asset}, which does not exist.");
        ByName[package.Name] = package;
        return package;
    }

    /// <summary>
    /// Reads and checks a package as <see cref="AddPackage"/> does, without adding it or reporting missing images.
    /// Safe from any thread: a host can check a package it will add on a worker while it starts, which also makes
    /// the later adding quicker.
    /// </summary>
    /// <exception cref="FileNotFoundException">There is no description file at the path.</exception>
    /// <exception cref="InvalidDataException">The description is not one that <see cref="AddPackage"/> would take.</exception>
    public static void Check(string path) => Read(path);

    private static UiPackage Read(string path)
    {
        string full = ResolvePath(path);
        string name = System.IO.Path.GetFileName(full);
        if (name.Length == 0)
            throw new ArgumentException($"The UI package path '{path}' ends in a separator and names no package.", nameof(path));
        string descriptionFile = full + DescriptionSuffix;
        if (!File.Exists(descriptionFile))
            throw new FileNotFoundException($"The UI package '{path}' has no description file: {descriptionFile} does not exist.", descriptionFile);

        Dictionary<string, JsonObject> components = ReadComponents(descriptionFile);
        string assetFolder = System.IO.Path.GetDirectoryName(descriptionFile)! + System.IO.Path.DirectorySeparatorChar;
        var builder = new ComponentTreeBuilder(descriptionFile, assetFolder, components);
        foreach (string component in components.Keys)
            builder.Validate(component);
        return new UiPackage(name, path, descriptionFile, builder, components.Keys.ToArray());
    }

    public static UiPackage? GetByName(string name) => ByName.GetValueOrDefault(name);

    public static bool RemovePackage(string name) => ByName.Remove(name);

    public static void RemoveAllPackages() => ByName.Clear();

    /// <summary>A new tree of the component of an added package.</summary>
    /// <exception cref="KeyNotFoundException">No package of that name was added, or it has no such component.</exception>
    public static UiComponent CreateObject(string packageName, string componentName)
    {
        UiPackage package = GetByName(packageName)
            ?? throw new KeyNotFoundException($"No UI package named '{packageName}' has been added.");
        return package.CreateObject(componentName);
    }

    public UiComponent CreateObject(string componentName) => _builder.Build(componentName);

    public override string ToString() => $"UI package '{Name}' ({DescriptionFile})";

    /// <summary>A package file through <see cref="FileReader"/>, refused before it is read when it is larger than the limit.</summary>
    internal static byte[] ReadFile(string path, long limit)
    {
        long length = new FileInfo(path).Length;
        if (length > limit)
            throw new InvalidDataException($"{path} is {length} bytes, more than the {limit} a UI package file may have.");
        return FileReader(path);
    }

    private static Dictionary<string, JsonObject> ReadComponents(string descriptionFile)
    {
        byte[] bytes;
        try
        {
            bytes = ReadFile(descriptionFile, MaxDescriptionBytes);
        }
        catch (Exception ex) when (ex is not (InvalidDataException or FileNotFoundException or DirectoryNotFoundException))
        {
            throw new InvalidDataException($"{descriptionFile}: cannot be read: {ex.Message}", ex);
        }

        JsonNode? root;
        try
        {
            using var text = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            root = JsonNode.Parse(text.ReadToEnd(), documentOptions: ReadOptions);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{descriptionFile}: not valid JSON: {ex.Message}", ex);
        }

        if (root is not JsonObject rootObject)
            throw new InvalidDataException($"{descriptionFile}: the description must be a JSON object.");
        var fields = new JsonFields(rootObject, descriptionFile);
        JsonObject componentsObject = fields.Object("components") ?? throw fields.Error("\"components\" is missing.");
        fields.EnsureAllRead();

        var components = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach ((string name, JsonNode? definition) in componentsObject)
        {
            components[name] = definition as JsonObject
                ?? throw new InvalidDataException($"{descriptionFile}: component '{name}' must be an object.");
        }

        return components;
    }

    /// <summary>The added packages and the package file roads in one shell context.</summary>
    internal sealed class State
    {
        public Dictionary<string, UiPackage> ByName { get; } = new(StringComparer.Ordinal);

        public Func<string?>? AssetsRoot { get; set; }

        public Func<string, byte[]> FileReader { get; set; } = File.ReadAllBytes;
    }
}
