/*
 * Runs the real scripts/test under bash with stub programs placed first on PATH, then judges the
 * run by its exit code, its last line of output and a log the stubs append to. Each Stub call has
 * to come before RunTestCommand, since the script looks the programs up while it runs. The stubs
 * and the log share one temporary folder per test, which Dispose deletes.
 */
using System.Diagnostics;
using Orvo.Desktop.Tests.Host;

namespace Orvo.Desktop.Tests.Setup;

/// <summary>
/// The README's test command on a machine that lacks the Debian packages: it must install them before it
/// builds. Run with stand-ins for dpkg (every package missing), apt-get, sudo and dotnet that only write
/// down how they were called, so nothing is installed or built for real.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class TestCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-test-command-").FullName;

    [Fact]
    public void Installs_the_missing_packages_then_builds_and_tests()
    {
        var calls = Path.Combine(_folder, "calls.log");
        Stub("dpkg", "exit 1");
        Stub("apt-get", $"echo \"apt-get $*\" >> '{calls}'");
        // Passes its arguments on, so an apt-get run through sudo still reaches the apt-get stub
        // and is logged under that name.
        Stub("sudo", "exec \"$@\"");
        // Logs the first argument only, so a build is exactly the line "dotnet build", whatever
        // options follow it.
        Stub("dotnet", $"echo \"dotnet $1\" >> '{calls}'\necho 'Passed!  - Failed:     0, Passed:     3, Skipped:     0, Total:     3'");

        var (exitCode, output) = RunTestCommand();

        Assert.True(exitCode == 0, output);
        Assert.EndsWith("3 passed, 0 failed, 0 skipped", output.TrimEnd());
        var lines = File.ReadAllLines(calls);
        var install = Array.FindIndex(lines, l => l.StartsWith("apt-get", StringComparison.Ordinal) && l.Contains(" install "));
        Assert.True(install >= 0, string.Join('\n', lines));
        foreach (var package in new[] { "xvfb", "libgl1-mesa-dri", "libvlc5", "vlc-plugin-base" })
            Assert.Contains(" " + package, lines[install]);
        Assert.True(Array.FindIndex(lines, l => l.StartsWith("apt-get", StringComparison.Ordinal) && l.Contains("update")) < install);
        // IndexOf gives -1 if no build was logged, which fails here because install is at least 0.
        Assert.True(install < Array.IndexOf(lines, "dotnet build"), string.Join('\n', lines));
        Assert.Contains("dotnet test", lines);
    }

    private void Stub(string name, string body)
    {
        var path = Path.Combine(_folder, "bin", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "#!/usr/bin/env bash\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private (int ExitCode, string Output) RunTestCommand()
    {
        var info = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        info.ArgumentList.Add(Path.Combine(DesktopProgram.RepositoryRoot, "scripts", "test"));
        // The rest of PATH stays, as the stubs' own "env bash" line needs it.
        info.Environment["PATH"] = Path.Combine(_folder, "bin") + ":" + Environment.GetEnvironmentVariable("PATH");
        info.Environment["ORVO_TEST_POSTGRES"] = "named, so no cluster is started";
        using var process = Process.Start(info)!;
        // A command that asks for input meets the end of the stream instead of waiting forever.
        process.StandardInput.Close();
        // Both pipes are drained at once; read one after the other, a full stderr pipe could block
        // the script while stdout is awaited.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout + stderr.Result);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
