using System.Reflection;

namespace Korvane.Engine;

/// <summary>
/// The static methods without parameters marked <see cref="RunBeforeFirstSceneAttribute"/> or
/// <see cref="RunAfterFirstSceneAttribute"/>, found in the host's hook assemblies: by default the entry assembly and
/// every assembly it references, directly or not, that is the engine or references it. Found in a fixed order:
/// by assembly name, then type name, then method name.
/// </summary>
internal static class FirstSceneHooks
{
    public static (List<MethodInfo> Before, List<MethodInfo> After) Find(IReadOnlyList<Assembly>? hookAssemblies)
    {
        List<MethodInfo> before = [], after = [];
        IEnumerable<Assembly> assemblies = hookAssemblies ?? ApplicationAssemblies();
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (Assembly assembly in assemblies.Distinct().OrderBy(a => a.GetName().Name, StringComparer.Ordinal))
        {
            foreach (Type type in TypesOf(assembly).OrderBy(t => t.FullName, StringComparer.Ordinal))
            {
                foreach (MethodInfo method in type.GetMethods(flags).OrderBy(m => m.Name, StringComparer.Ordinal))
                {
                    // The marks first: few methods carry one, and the parameters come as a new array each time.
                    bool runsBefore = method.IsDefined(typeof(RunBeforeFirstSceneAttribute));
                    bool runsAfter = method.IsDefined(typeof(RunAfterFirstSceneAttribute));
                    if ((!runsBefore && !runsAfter) || method.GetParameters().Length != 0)
                        continue;
                    if (runsBefore)
                        before.Add(method);
                    if (runsAfter)
                        after.Add(method);
                }
            }
        }

        return (before, after);
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.OfType<Type>().ToArray();
        }
    }

    private static List<Assembly> ApplicationAssemblies()
    {
        var found = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>();
        // Without hook assemblies of its own, a host looks in the application: its entry assembly and what that
        // references. Tests and tools name theirs.
#pragma warning disable RS0030
        if (Assembly.GetEntryAssembly() is { } entry)
#pragma warning restore RS0030
            pending.Push(entry);
        string engineName = typeof(GameHost).Assembly.GetName().Name!;
        while (pending.TryPop(out Assembly? assembly))
        {
            if (!found.TryAdd(assembly.GetName().Name!, assembly))
                continue;
            foreach (AssemblyName reference in assembly.GetReferencedAssemblies())
            {
                if (found.ContainsKey(reference.Name!) || IsFrameworkName(reference.Name!))
                    continue;
                try
                {
                    pending.Push(Assembly.Load(reference));
                }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // An optional reference that is not deployed holds no hooks.
                }
            }
        }

        return found.Values.Where(a => a.GetName().Name == engineName || a.GetReferencedAssemblies().Any(r => r.Name == engineName)).ToList();
    }

    private static bool IsFrameworkName(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard";
}
