namespace Korvane.Packer;

/// <summary>One command of the packer's command line.</summary>
internal interface IPackerCommand
{
    string Name { get; }

    /// <summary>One line for the usage text.</summary>
    string Summary { get; }

    /// <returns>The process exit code.</returns>
    int Run(IReadOnlyList<string> args);
}
