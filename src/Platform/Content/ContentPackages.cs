using System.Collections.Concurrent;
using System.Text;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>
/// The content-package manager: its settings (kept in the current shell context), the update check against the bundle server, the verified
/// download, opening packages with or without a key, asset loads and scene preloads, and the frame pump.
/// <para>
/// A package key is a path below <see cref="BundleServerUrl"/> and below <see cref="LocalUpdateFolder"/>:
/// "Android/HotUpdateAsset" is "&lt;server&gt;/Android/HotUpdateAsset/" and "&lt;local&gt;/Android/HotUpdateAsset/".
/// Each package folder holds "index.json" (every file with size and SHA-256) and "index.sig", its ECDSA P-256
/// signature, checked against <see cref="SigningPublicKey"/> on every check and every opening. The files of a
/// package packed without a key are stored as they are, so "HotUpdateUI" can be read as plain files.
/// </para>
/// <para>
/// Asset loads raise <see cref="ContentPackageException"/> when the asset cannot be had (package not open,
/// asset not in it, file damaged); they never give null. Awaited from the main thread, every operation resumes
/// there; the work itself (network, hashing, deciphering) runs on worker threads.
/// </para>
/// </summary>
public static class ContentPackages
{
    public const int DefaultMaxConcurrentDownloads = 4;
    public const int DefaultTimeoutSeconds = 30;
    public const int DefaultStallWindowSeconds = 30;
    public const int DefaultStallMinimumBytes = 16 * 1024;

    /// <summary>The folder below which package keys name the local package folders.</summary>
    public static string? LocalUpdateFolder
    {
        get => Manager.LocalUpdateFolder;
        set => Manager.LocalUpdateFolder = value;
    }

    /// <summary>The local update folder with the platform folder; packages are opened by name from here first.</summary>
    public static string? LocalUpdateFolderWithPlatform
    {
        get => Manager.LocalUpdateFolderWithPlatform;
        set => Manager.LocalUpdateFolderWithPlatform = value;
    }

    /// <summary>The URL below which package keys name the server's package folders.</summary>
    public static string? BundleServerUrl
    {
        get => Manager.BundleServerUrl;
        set => Manager.BundleServerUrl = value;
    }

    /// <summary>The bundle server URL with the platform folder, kept for the game logic's own server files.</summary>
    public static string? BundleServerUrlWithPlatform
    {
        get => Manager.BundleServerUrlWithPlatform;
        set => Manager.BundleServerUrlWithPlatform = value;
    }

    /// <summary>The package the start-up loads its scene list and font from.</summary>
    public static string? DefaultPackage
    {
        get => Manager.DefaultPackage;
        set => Manager.DefaultPackage = value;
    }

    /// <summary>The public key (P-256; PEM, or its base64 body on one line) that every package index must be signed for.</summary>
    public static string? SigningPublicKey
    {
        get => Manager.SigningPublicKey;
        set => Manager.SigningPublicKey = value;
    }

    /// <summary>How many files are downloaded at once.</summary>
    public static int MaxConcurrentDownloads
    {
        get => Manager.MaxConcurrentDownloads;
        set => Manager.MaxConcurrentDownloads = value;
    }

    /// <summary>Seconds an index request may take, and a file download may go without receiving anything.</summary>
    public static int TimeoutSeconds
    {
        get => Manager.TimeoutSeconds;
        set => Manager.TimeoutSeconds = value;
    }

    /// <summary>
    /// The stall rule of file downloads: a file that receives fewer than <see cref="StallMinimumBytes"/> within
    /// this many seconds fails the download, so a server that trickles is not waited for; 0 for no rule.
    /// </summary>
    public static int StallWindowSeconds
    {
        get => Manager.StallWindowSeconds;
        set => Manager.StallWindowSeconds = value;
    }

    /// <summary>The fewest bytes a file download must receive within each <see cref="StallWindowSeconds"/>.</summary>
    public static int StallMinimumBytes
    {
        get => Manager.StallMinimumBytes;
        set => Manager.StallMinimumBytes = value;
    }

    /// <summary>Completes once the staging folders retired so far are removed; an update does not wait for it.</summary>
    internal static Task StagingRemoved => Manager.Removals.Settled;

    private static State Manager => ShellContext.Current.Get<State>();

    private static ConcurrentDictionary<string, OpenedPackage> Opened => Manager.Opened;

    /// <summary>
    /// Compares the packages with the server, all at once; the record lists them in the order given. Each entry is a
    /// package key and whether to hash the local files of that package rather than trust its local index. A server
    /// index whose signature does not verify, or that lists a path outside its package folder, fails the check; when
    /// several fail, the failure of the first in the order given is raised.
    /// </summary>
    public static async Task<UpdateRecord> CheckUpdateAsync(IEnumerable<KeyValuePair<string, bool>> packages)
    {
        ArgumentNullException.ThrowIfNull(packages);
        KeyValuePair<string, bool>[] entries = packages.ToArray();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach ((string key, _) in entries)
        {
            PackagePaths.NameOfKey(key);
            if (!keys.Add(key))
                throw new ArgumentException($"The package key '{key}' is given twice.", nameof(packages));
        }

        ContentSettings settings = Snapshot(needsServer: true);
        StagingRemovals removals = Manager.Removals;
        bool tidyLeftovers = Manager.Downloading.Length == 0;
        PackageUpdate[] updates = await Task.Run(() => UpdateCheck.RunAllAsync(entries, settings, removals, tidyLeftovers)).ConfigureAwait(false);
        foreach (PackageUpdate update in updates)
        {
            Log.Info(update.IsUpToDate
                ? $"Content package '{update.Key}' {update.Version} is up to date."
                : $"Content package '{update.Key}' {update.Version}: {update.FilesToDownload.Count} files, {update.BytesToDownload} bytes to download.");
        }

        return new UpdateRecord(updates);
    }

    /// <summary>
    /// Downloads what the record lists and puts each package in place once all its files are verified, in the
    /// record's order; the files of the next package start while the last of the one before are still arriving. The
    /// record's progress grows meanwhile. A second call while it runs joins it; after a failure, a new call
    /// resumes where the failed one stopped.
    /// </summary>
    public static Task DownloadAsync(UpdateRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        ContentSettings settings = Snapshot(needsServer: true);
        lock (record.Gate)
        {
            if (record.Download is not { IsFaulted: false, IsCanceled: false })
                record.Download = RunDownloadAsync(record, settings);
            return record.Download;
        }
    }

    /// <summary>
    /// Opens a package by name from the local update folder with platform folder, else from the local update
    /// folder. Its index signature is checked again; a package packed with a key opens only with that key, a
    /// package packed without one opens with any key or none. Opening an open package again replaces it.
    /// </summary>
    public static async Task OpenPackageAsync(string package, string? key = null)
    {
        CheckPackageName(package);
        ContentSettings settings = Snapshot(needsServer: false);
        OpenedPackage opened = await Task.Run(() => Open(package, key, settings)).ConfigureAwait(false);
        Opened[package] = opened;
        Log.Info($"Content package '{package}' {opened.Index.Version} is open.");
    }

    public static bool IsOpen(string package) => Opened.ContainsKey(package);

    /// <summary>The bytes of an asset "Assets/&lt;package&gt;/&lt;file path&gt;", deciphered when the package was packed with a key.</summary>
    public static byte[] LoadBytes(string assetPath, string package) => Require(package).Read(assetPath);

    public static Task<byte[]> LoadBytesAsync(string assetPath, string package) => Task.Run(() => Require(package).Read(assetPath));

    public static SceneList LoadSceneList(string assetPath, string package) =>
        ReadAs(assetPath, LoadBytes(assetPath, package), bytes => SceneList.Parse(bytes));

    public static async Task<SceneList> LoadSceneListAsync(string assetPath, string package) =>
        ReadAs(assetPath, await LoadBytesAsync(assetPath, package).ConfigureAwait(false), bytes => SceneList.Parse(bytes));

    public static FontAsset LoadFont(string assetPath, string package) =>
        ReadAs(assetPath, LoadBytes(assetPath, package), bytes => FontAsset.FromBytes(FontName(assetPath), bytes));

    public static async Task<FontAsset> LoadFontAsync(string assetPath, string package) =>
        ReadAs(assetPath, await LoadBytesAsync(assetPath, package).ConfigureAwait(false), bytes => FontAsset.FromBytes(FontName(assetPath), bytes));

    /// <summary>
    /// Reads a file of a downloaded package by its full path, such as a file of "HotUpdateUI", which is read as plain
    /// files rather than opened: the package folder is the nearest folder above the file, below the local update
    /// folder, that holds an index. The index's signature is checked, and the file against its entry, as every asset
    /// read is. Gives none when the path lies in no package folder; raises <see cref="ContentPackageException"/>
    /// when the file is not listed, was changed or damaged on disk, or belongs to an enciphered package.
    /// </summary>
    public static byte[]? ReadPackageFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (LocalUpdateFolder is not { Length: > 0 } local)
            return null;
        string full = Path.GetFullPath(path);
        if (PackageFolderOf(full, Path.GetFullPath(local)) is not { } folder)
            return null;
        ContentSettings settings = Snapshot(needsServer: false);
        string name = Path.GetFileName(folder);
        PackageIndex index;
        using (SigningKeys.Lease publicKey = settings.PublicKeys.Rent())
            index = LocalPackage.ReadIndex(folder, name, publicKey.Key)?.Index
                ?? throw new ContentPackageException($"The index of the package folder {folder} was removed while {full} was read.");
        if (index.Cipher is not null)
            throw new ContentPackageException($"The file {full} belongs to the enciphered package '{name}', which is read only through its assets.");
        string relative = Path.GetRelativePath(folder, full).Replace(Path.DirectorySeparatorChar, '/');
        return new OpenedPackage(folder, index, null).Read($"Assets/{name}/{relative}");
    }

    /// <summary>
    /// Reads a scene file (".scene", the engine's JSON scene data) of a package and checks it; once this
    /// completes, the engine can load the scene by its name or path. Await it on the main thread: the scene is
    /// registered with the running host there.
    /// </summary>
    public static async Task PreloadSceneAsync(string scenePath, string package)
    {
        OpenedPackage opened = Require(package);
        string json = await Task.Run(() =>
        {
            string text = Encoding.UTF8.GetString(opened.Read(scenePath));
            ReadAs(scenePath, text, SceneData.Parse);
            return text;
        });
        Scenes.Register(new SceneSource(scenePath, () => json));
    }

    /// <summary>The frame pump: takes this frame's figures for the records being downloaded. Safe before anything is set.</summary>
    public static void Update()
    {
        foreach (UpdateRecord record in Manager.Downloading)
            record.Publish();
    }

    /// <summary>Closes every package and restores the settings to their first values.</summary>
    public static void Reset() => Manager.Reset();

    private static async Task RunDownloadAsync(UpdateRecord record, ContentSettings settings)
    {
        State manager = Manager;
        manager.StartDownloading(record);
        try
        {
            await Task.Run(() => UpdateDownload.RunAsync(record, settings, manager.Removals)).ConfigureAwait(false);
            record.MarkDownloaded();
        }
        finally
        {
            record.Publish();
            manager.StopDownloading(record);
        }
    }

    private static OpenedPackage Open(string package, string? key, ContentSettings settings)
    {
        string[] folders = FoldersOf(package, settings);
        var notDownloaded = new ContentPackageException($"The package '{package}' cannot be opened: it has not been downloaded (no index in {string.Join(" or ", folders)}).");
        string folder = folders.FirstOrDefault(f => File.Exists(Path.Combine(f, PackagePaths.IndexFile))) ?? throw notDownloaded;
        PackageIndex index;
        using (SigningKeys.Lease publicKey = settings.PublicKeys.Rent())
            index = LocalPackage.ReadIndex(folder, package, publicKey.Key)?.Index ?? throw notDownloaded;
        if (index.Cipher is not { } cipherInfo)
            return new OpenedPackage(folder, index, null);
        if (key is null)
            throw new ContentPackageException($"The package '{package}' is enciphered and cannot be opened without a key.");
        if (!PackageCipher.TryOpen(cipherInfo, key, out PackageCipher? cipher))
            throw new ContentPackageException($"The package '{package}' cannot be opened: the key is not the one it was packed with.");
        return new OpenedPackage(folder, index, cipher);
    }

    /// <summary>Where a package may lie, in the order they are tried: below the platform folder first.</summary>
    private static string[] FoldersOf(string package, ContentSettings settings)
    {
        string plain = PackagePaths.LocalPath(settings.LocalUpdateFolder, package);
        return settings.LocalUpdateFolderWithPlatform is { Length: > 0 } withPlatform
            ? [PackagePaths.LocalPath(withPlatform, package), plain]
            : [plain];
    }

    /// <summary>The nearest folder above the file that holds an index, strictly below the local update folder; none otherwise.</summary>
    private static string? PackageFolderOf(string file, string localUpdateFolder)
    {
        string root = Path.TrimEndingDirectorySeparator(localUpdateFolder) + Path.DirectorySeparatorChar;
        for (string? folder = Path.GetDirectoryName(file); folder is not null && folder.Length >= root.Length && folder.StartsWith(root, StringComparison.Ordinal); folder = Path.GetDirectoryName(folder))
        {
            if (File.Exists(Path.Combine(folder, PackagePaths.IndexFile)))
                return folder;
        }

        return null;
    }

    private static OpenedPackage Require(string package)
    {
        ArgumentNullException.ThrowIfNull(package);
        return Opened.TryGetValue(package, out OpenedPackage? opened)
            ? opened
            : throw new ContentPackageException($"The package '{package}' is not open.");
    }

    private static T ReadAs<TInput, T>(string assetPath, TInput input, Func<TInput, T> read)
    {
        try
        {
            return read(input);
        }
        catch (InvalidDataException ex)
        {
            throw new ContentPackageException($"The asset '{assetPath}' cannot be used: {ex.Message}", ex);
        }
    }

    private static string FontName(string assetPath) => Path.GetFileNameWithoutExtension(assetPath.Replace('\\', '/').Split('/')[^1]);

    private static void CheckPackageName(string package)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (PackagePaths.NameOfKey(package) != package)
            throw new ArgumentException($"'{package}' is not a package name: a name has no \"/\".", nameof(package));
    }

    private static ContentSettings Snapshot(bool needsServer)
    {
        string local = LocalUpdateFolder is { Length: > 0 } folder
            ? folder
            : throw new ContentPackageException("The content packages' local update folder is not set.");
        string server = BundleServerUrl ?? string.Empty;
        if (needsServer && server.Length == 0)
            throw new ContentPackageException("The content packages' bundle server URL is not set.");
        string publicKey = SigningPublicKey is { Length: > 0 } pem
            ? pem
            : throw new ContentPackageException("No public key is set to check the content packages' signatures.");
        TimeSpan timeout = TimeoutSeconds > 0 ? TimeSpan.FromSeconds(TimeoutSeconds) : Timeout.InfiniteTimeSpan;
        TimeSpan stallWindow = StallWindowSeconds > 0 && StallMinimumBytes > 0 ? TimeSpan.FromSeconds(StallWindowSeconds) : Timeout.InfiniteTimeSpan;
        return new ContentSettings(local, LocalUpdateFolderWithPlatform, server, Manager.KeysFor(publicKey), MaxConcurrentDownloads, timeout, stallWindow, StallMinimumBytes);
    }

    /// <summary>The manager's settings, open packages and running downloads in one shell context.</summary>
    internal sealed class State
    {
        private readonly object _downloadGate = new();
        private UpdateRecord[] _downloading = [];
        private SigningKeys? _keys;

        public ConcurrentDictionary<string, OpenedPackage> Opened { get; } = new(StringComparer.Ordinal);

        public UpdateRecord[] Downloading => Volatile.Read(ref _downloading);

        /// <summary>Kept across <see cref="Reset"/>: they belong to the folders, not to the settings.</summary>
        public StagingRemovals Removals { get; } = new();

        public string? LocalUpdateFolder { get; set; }

        public string? LocalUpdateFolderWithPlatform { get; set; }

        public string? BundleServerUrl { get; set; }

        public string? BundleServerUrlWithPlatform { get; set; }

        public string? DefaultPackage { get; set; }

        public string? SigningPublicKey { get; set; }

        public int MaxConcurrentDownloads { get; set; } = DefaultMaxConcurrentDownloads;

        public int TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

        public int StallWindowSeconds { get; set; } = DefaultStallWindowSeconds;

        public int StallMinimumBytes { get; set; } = DefaultStallMinimumBytes;

        /// <summary>The parsed keys of this PEM, kept while the setting holds it; a new PEM starts afresh.</summary>
        public SigningKeys KeysFor(string publicKeyPem)
        {
            SigningKeys? keys = Volatile.Read(ref _keys);
            if (keys?.PublicKeyPem == publicKeyPem)
                return keys;
            keys = new SigningKeys(publicKeyPem);
            Volatile.Write(ref _keys, keys);
            return keys;
        }

        public void StartDownloading(UpdateRecord record)
        {
            lock (_downloadGate)
                Volatile.Write(ref _downloading, [.. _downloading, record]);
        }

        public void StopDownloading(UpdateRecord record)
        {
            lock (_downloadGate)
                Volatile.Write(ref _downloading, _downloading.Where(r => r != record).ToArray());
        }

        public void Reset()
        {
            Opened.Clear();
            LocalUpdateFolder = null;
            LocalUpdateFolderWithPlatform = null;
            BundleServerUrl = null;
            BundleServerUrlWithPlatform = null;
            DefaultPackage = null;
            SigningPublicKey = null;
            Volatile.Write(ref _keys, null);
            MaxConcurrentDownloads = DefaultMaxConcurrentDownloads;
            TimeoutSeconds = DefaultTimeoutSeconds;
            StallWindowSeconds = DefaultStallWindowSeconds;
            StallMinimumBytes = DefaultStallMinimumBytes;
            lock (_downloadGate)
                Volatile.Write(ref _downloading, []);
        }
    }
}
