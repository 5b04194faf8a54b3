using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Korvane.HotUpdate;

/// <summary>
/// Runs game logic that arrives as bytes: modules load into one context that shares the shell's assemblies.
/// Supplementary metadata images are checked as module images and kept; they are never executed.
/// </summary>
public static class HotUpdateRuntime
{
    private static readonly Lazy<GameLogicLoadContext> Context = new(() => new GameLogicLoadContext());
    private static readonly ConcurrentDictionary<string, byte[]> MetadataImages = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The game-logic modules loaded so far.</summary>
    public static IReadOnlyList<Assembly> LoadedModules => Context.IsValueCreated ? [.. Context.Value.Assemblies] : [];

    private static readonly ConcurrentQueue<MetadataHandOver> HandOverLog = new();

    /// <summary>The names of the modules whose metadata images were handed over.</summary>
    public static IReadOnlyCollection<string> MetadataModules => [.. MetadataImages.Keys];

    /// <summary>Every metadata hand-over so far, in order, with the module it named and its result.</summary>
    public static IReadOnlyList<MetadataHandOver> HandOvers => [.. HandOverLog];

    /// <summary>
    /// Loads a module of game logic from its bytes; it stays loaded for the rest of the process. The same build
    /// of a module handed over again gives the module already loaded.
    /// </summary>
    /// <exception cref="BadImageFormatException">The bytes are no loadable module.</exception>
    /// <exception cref="FileLoadException">Another build of a module of that name is already loaded.</exception>
    public static Assembly LoadModule(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (Context)
        {
            if (ReadIdentity(bytes) is var (name, version)
                && Context.Value.Assemblies.FirstOrDefault(a => a.GetName().Name == name) is { } loaded)
            {
                return loaded.ManifestModule.ModuleVersionId == version
                    ? loaded
                    : throw new FileLoadException($"Another build of the module '{name}' is already loaded; it stays until the process ends.");
            }

            using var stream = new MemoryStream(bytes, writable: false);
            return Context.Value.LoadFromStream(stream);
        }
    }

    /// <summary>Takes the metadata image of a module the application was built with.</summary>
    public static MetadataLoadResult LoadMetadataForAOTAssembly(byte[] image, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        (string? name, MetadataLoadResult result) = Take(image, mode);
        HandOverLog.Enqueue(new MetadataHandOver(name, mode, result));
        return result;
    }

    private static (string? Name, MetadataLoadResult Result) Take(byte[] image, MetadataMode mode)
    {
        if (ReadIdentity(image) is not var (name, version))
            return (null, MetadataLoadResult.InvalidImage);
        if (BuiltWith(name) is not { } module)
            return (name, MetadataLoadResult.AOT_ASSEMBLY_NOT_FIND);

        // An exact image must be the very build of the module; a super-set image only needs its name.
        if (mode == MetadataMode.Exact && module.ManifestModule.ModuleVersionId != version)
            return (name, MetadataLoadResult.InvalidImage);
        return (name, MetadataImages.TryAdd(name, image) ? MetadataLoadResult.Ok : MetadataLoadResult.AlreadyLoaded);
    }

    private static (string Name, Guid Version)? ReadIdentity(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
                return null;
            MetadataReader metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly)
                return null;
            Guid version = metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
            return (metadata.GetString(metadata.GetAssemblyDefinition().Name), version);
        }
        catch (BadImageFormatException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static Assembly? BuiltWith(string name)
    {
        Assembly? loaded = AssemblyLoadContext.Default.Assemblies
            .FirstOrDefault(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));
        if (loaded is not null)
            return loaded;
        try
        {
            return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name));
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }
}
