namespace Korvane.Testing;

/// <summary>Where the client was built, beside the test that runs it (same configuration and framework).</summary>
public static class ClientBuild
{
    /// <summary>The client's output folder: src/Client/bin/&lt;configuration&gt;/&lt;framework&gt;.</summary>
    public static string Folder
    {
        get
        {
            // <repo>/tests/<project>/bin/<configuration>/<framework>/
            var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string framework = output.Name;
            string configuration = output.Parent!.Name;
            DirectoryInfo repository = output.Parent.Parent!.Parent!.Parent!.Parent!;
            return Path.Combine(repository.FullName, "src", "Client", "bin", configuration, framework);
        }
    }

    public static string Dll => Path.Combine(Folder, "Korvane.Client.dll");
}
