namespace Korvane.Packer;

/// <summary>One command of the packer's command line.</summary>
internal interface IPackerCommand
{
    string Name { get; }

    /// <summary>One line for the list of commands.</summary>
    string Summary { get; }

    /// <summary>What "--help" prints: the synopsis and every option.</summary>
    string Usage { get; }

    /// <returns>The process exit code.</returns>
    int Run(IReadOnlyList<string> args);
}
