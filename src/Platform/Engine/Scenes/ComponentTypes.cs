/*
 * Turns a type name into a concrete component type by reflecting over the assemblies loaded in the
 * process. Resolve answers from the cache and falls back to Search, which narrows the assemblies
 * with References and reads their types through LoadableTypes. A failed search throws before
 * anything is stored, so a missing name is searched for again on the next call.
 */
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
        var byShortName = new List<Type>();
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !References(assembly, typeof(Component).Assembly))
                continue;
            foreach (Type type in LoadableTypes(assembly))
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                    continue;
                // A full-name match ends the search at once, even when plain-name matches were
                // already collected; a type without a namespace matches here too, as its two names
                // are equal.
                if (type.FullName == typeName)
                    return type;
                if (type.Name == typeName)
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
