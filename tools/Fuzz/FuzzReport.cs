namespace Korvane.Fuzz;

/// <summary>How a finding is told on the command line: what happened, where the input is, how to run it again.</summary>
public static class FuzzReport
{
    public static string Describe(Finding finding)
    {
        ArgumentNullException.ThrowIfNull(finding);
        string kind = finding.Kind switch
        {
            FindingKind.Exception => "an undocumented exception",
            FindingKind.Hang => "a hang",
            _ => "an allocation beyond the bound",
        };
        string detail = string.Join(Environment.NewLine, finding.Detail.Split(Environment.NewLine).Select(line => "  " + line));
        return $"""
            fuzz {finding.Target}: FOUND {kind} at {finding.Input}
            {detail}
              input ({finding.InputLength} bytes): {finding.InputFile}
              replay: dotnet run --project tools/Fuzz -- --target {finding.Target} --replay {finding.InputFile}
            """;
    }
}
