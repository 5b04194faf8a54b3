namespace Korvane.Testing;

/// <summary>Where things were built, beside the test that uses them (same configuration and framework).</summary>
public static class ClientBuild
{
    // <repo>/tests/<project>/bin/<configuration>/<framework>/
    private static readonly DirectoryInfo Output = new(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));

    public static string Configuration => Output.Parent!.Name;

    public static string Framework => Output.Name;

    public static string RepositoryRoot => Output.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;

    /// <summary>The client's output folder: src/Client/bin/&lt;configuration&gt;/&lt;framework&gt;.</summary>
    public static string Folder => OutputOf("src/Client");

    public static string Dll => Path.Combine(Folder, "Korvane.Client.dll");

    /// <summary>The output folder of the project in <paramref name="projectFolder"/> (relative to the repository).</summary>
    public static string OutputOf(string projectFolder) =>
        Path.Combine(RepositoryRoot, projectFolder, "bin", Configuration, Framework);
}
