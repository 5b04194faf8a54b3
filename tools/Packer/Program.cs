/*
 * Picks the command named by the first argument, passes it the rest and returns its exit code. A
 * PackerException becomes one line on standard error and code 1.
 */
using Korvane.Packer;

IPackerCommand[] commands =
[
    new ConfigCommand(),
    new ArchiveCommand(),
    new SampleCommand(),
    new KeygenCommand(),
    new PackageCommand(),
    new PackagesCommand(),
];

if (args.Length == 0 || commands.FirstOrDefault(c => c.Name == args[0]) is not { } command)
{
    Console.Error.WriteLine("Usage: Korvane.Packer <command> [options]");
    foreach (IPackerCommand c in commands)
        Console.Error.WriteLine($"  {c.Name,-12} {c.Summary}");
    // No arguments gives 64, an unknown command 1.
    return args.Length == 0 ? 64 : 1;
}

try
{
    return command.Run(args[1..]);
}
catch (PackerException ex)
{
    Console.Error.WriteLine($"{command.Name}: {ex.Message}");
    return 1;
}
