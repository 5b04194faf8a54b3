using System.Collections.Concurrent;
using System.Reflection;

namespace Korvane.Engine;

/// <summary>
/// Finds component types by name in every loaded assembly, the modules loaded later at run time included.
/// A full name is matched first; a plain type name must be unique.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// A newly loaded assembly can make a cached plain name ambiguous, so the cached answers are
    /// dropped.
    /// </summary>
    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Cache.Clear();

    public static Type Resolve(string typeName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(typeName);
        if (Cache.TryGetValue(typeName, out Type? cached))
            return cached;

        Type resolved = Search(typeName);
        Cache[typeName] = resolved;
        return resolved;
    }

    private static Type Search(string typeName)
    {
        Assembly[] assemblies = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && References(a, typeof(Component).Assembly))
            .ToArray();

        // A full name is looked up without going through every type of every assembly.
        foreach (Assembly assembly in assemblies)
        {
            if (assembly.GetType(typeName, throwOnError: false) is { } named && IsComponentType(named))
                return named;
        }

        var byShortName = new List<Type>();
        foreach (Assembly assembly in assemblies)
        {
            foreach (Type type in LoadableTypes(assembly))
            {
                if (IsComponentType(type) && type.Name == typeName)
                    byShortName.Add(type);
            }
        }

        return byShortName.Count switch
        {
            1 => byShortName[0],
            0 => throw new TypeLoadException($"No component type named '{typeName}' is loaded."),
            _ => throw new TypeLoadException(
                $"The component name '{typeName}' is ambiguous: {string.Join(", ", byShortName.Select(t => t.FullName))}."),
        };
    }

    private static bool IsComponentType(Type type) => typeof(Component).IsAssignableFrom(type) && !type.IsAbstract;

    private static bool References(Assembly assembly, Assembly engine)
    {
        if (assembly == engine)
            return true;
        string engineName = engine.GetName().Name!;
        return assembly.GetReferencedAssemblies().Any(r => r.Name == engineName);
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            // The exception's array holds null for each type that failed to load; OfType drops
            // those and keeps the rest.
            return ex.Types.OfType<Type>();
        }
    }
}
