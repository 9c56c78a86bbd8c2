namespace Orvo.Desktop.Tests.Host;

/// <summary>How a run of the program ended: its exit code and everything it printed.</summary>
public sealed record RunResult(int ExitCode, string Output);
