using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Xml.Linq;
using Korvane.Testing;

namespace Korvane.Architecture.Tests;

/// <summary>
/// The solution's projects outside the tests and benchmarks (what ships, the tools and the samples), with the
/// references that their project files and their built assemblies hold.
/// </summary>
public static class ProjectGraph
{
    private static readonly Lazy<IReadOnlyList<Project>> All = new(ReadSolution);

    public static IReadOnlyList<Project> Projects => All.Value.Where(p => !p.IsTestOrBenchmark).ToArray();

    /// <summary>The project references that put an assembly on the compiler's list; build-order references are left out.</summary>
    public static IEnumerable<Edge> ProjectEdges()
    {
        foreach (Project project in Projects)
        {
            foreach (XElement reference in XDocument.Load(project.FullPath).Descendants("ProjectReference"))
            {
                if (string.Equals((string?)reference.Attribute("ReferenceOutputAssembly"), "false", StringComparison.OrdinalIgnoreCase))
                    continue;
                string target = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(project.FullPath)!, (string)reference.Attribute("Include")!));
                yield return new Edge(project.Assembly, AssemblyOf(target), "project file");
            }
        }
    }

    /// <summary>The references to our assemblies that the built assemblies hold: what their code uses.</summary>
    public static IEnumerable<Edge> AssemblyEdges()
    {
        var ours = All.Value.Select(p => p.Assembly).ToHashSet(StringComparer.Ordinal);
        foreach (Project project in Projects)
        {
            string file = Path.Combine(ClientBuild.OutputOf(project.Folder), project.Assembly + ".dll");
            if (!File.Exists(file))
                throw new FileNotFoundException($"{file} is not built: build the solution first.", file);
            using var pe = new PEReader(File.OpenRead(file));
            MetadataReader metadata = pe.GetMetadataReader();
            foreach (AssemblyReferenceHandle handle in metadata.AssemblyReferences)
            {
                string name = metadata.GetString(metadata.GetAssemblyReference(handle).Name);
                if (ours.Contains(name))
                    yield return new Edge(project.Assembly, name, "assembly");
            }
        }
    }

    private static IReadOnlyList<Project> ReadSolution()
    {
        string root = ClientBuild.RepositoryRoot;
        return XDocument.Load(Path.Combine(root, "Korvane.slnx")).Descendants("Project")
            .Select(p => (string)p.Attribute("Path")!)
            .Select(path => new Project(path, Path.GetFullPath(Path.Combine(root, path)), AssemblyOf(Path.Combine(root, path))))
            .ToArray();
    }

    private static string AssemblyOf(string projectFile) =>
        XDocument.Load(projectFile).Descendants("AssemblyName").FirstOrDefault()?.Value
        ?? Path.GetFileNameWithoutExtension(projectFile);

    /// <summary>A project of the solution: its path as the solution gives it, and its assembly's name.</summary>
    public sealed record Project(string Path, string FullPath, string Assembly)
    {
        /// <summary>The project's folder, relative to the repository.</summary>
        public string Folder => System.IO.Path.GetDirectoryName(Path)!.Replace('\\', '/');

        public bool IsTestOrBenchmark => Path.StartsWith("tests/", StringComparison.Ordinal) || Path.StartsWith("bench/", StringComparison.Ordinal);
    }
}
