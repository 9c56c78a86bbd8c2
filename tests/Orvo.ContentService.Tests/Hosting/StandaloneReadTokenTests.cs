/*
 * Launches the built service with dotnet as a child process and follows its read token through
 * three runs over one folder. RunOnceAsync does a whole run: it waits for the line that starts
 * with "Dashboard: ", takes the address from it, tries the token from the file on the dashboard,
 * and kills the process. The test then compares the printed lines with the token file, which is
 * what links one run to the next.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;
using Orvo.ContentService.Hosting;

namespace Orvo.ContentService.Tests.Hosting;

/// <summary>The standalone service, run as its own process twice over one database, making its read token itself.</summary>
public sealed partial class StandaloneReadTokenTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-token-tests-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task The_token_made_at_the_first_start_is_kept_beside_the_database_and_shown_at_that_start_only()
    {
        var (firstLine, firstWorks) = await RunOnceAsync();
        var token = TokenPattern().Match(firstLine).Groups[1].Value;
        // A line without a token would give an empty group, so the length also proves that the
        // first start printed one.
        Assert.Equal(64, token.Length);
        Assert.True(firstWorks(token));

        var file = Path.Combine(_folder, ReadTokenFile.FileName);
        Assert.Equal(token, File.ReadAllText(file));
        // Only the owner may read or write the file. The check is skipped on Windows, where .NET
        // does not support Unix file modes.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        var (secondLine, secondWorks) = await RunOnceAsync();
        Assert.DoesNotContain(token, secondLine);
        Assert.Contains($"read token kept in {file}", secondLine);
        Assert.True(secondWorks(token));   // a bookmarked address still opens the dashboard

        // A file that holds no token of ours is replaced, and the new token shown.
        File.WriteAllText(file, "not a token");
        // The last run finds a file with other text in it, so it has to behave like a first start:
        // print a token and overwrite the file.
        var (thirdLine, _) = await RunOnceAsync();
        Assert.Matches(TokenPattern(), thirdLine);
        Assert.NotEqual(token, File.ReadAllText(file));
    }

    /// <summary>Starts the service, reads its dashboard line, and keeps it running while the caller tries tokens.</summary>
    private async Task<(string Line, Func<string, bool> Opens)> RunOnceAsync()
    {
        // Port 0 lets the system pick a free one, so the real address has to be read from the
        // dashboard line.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "Orvo.ContentService.dll"), "--urls", "http://127.0.0.1:0",
                $"--ContentServiceOptions:DatabasePath={Path.Combine(_folder, "content.db")}", "--ContentServiceOptions:SeedDemo=false",
                "--Logging:LogLevel:Default=Warning",
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The child inherits this process's environment, and a token configured there could take
        // the place of the one the service is meant to make.
        start.Environment.Remove("ContentServiceOptions__AnalyticsReadToken");
        using var process = Process.Start(start)!;
        try
        {
            string? line;
            // The 60 seconds apply to each line read and not to the whole wait. A null line means
            // the output ended, so the process closed it without announcing a dashboard.
            while ((line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60))) is not null && !line.StartsWith("Dashboard: ", StringComparison.Ordinal))
            {
            }

            Assert.NotNull(line);
            var address = AddressPattern().Match(line).Value;
            using var client = new HttpClient { BaseAddress = new Uri(address) };
            // The kept token, tried while this run serves.
            var kept = File.ReadAllText(Path.Combine(_folder, ReadTokenFile.FileName));
            var request = new HttpRequestMessage(HttpMethod.Get, "dashboard");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", kept);
            var opens = (await client.SendAsync(request)).StatusCode == HttpStatusCode.OK;
            // The process is gone by the time the caller uses this function, so it makes no
            // request: it compares the given token with the kept one and adds the answer recorded
            // above.
            return (line, token => token == kept && opens);
        }
        finally
        {
            // Runs on failure too, so no service is left behind. Waiting for the exit matters
            // because the next run opens the same database and Dispose deletes the folder.
            process.Kill();
            await process.WaitForExitAsync();
        }
    }

    [GeneratedRegex("dashboard\\?token=([0-9a-f]{64})$")]
    private static partial Regex TokenPattern();

    [GeneratedRegex("http://127\\.0\\.0\\.1:[0-9]+/", RegexOptions.None)]
    private static partial Regex AddressPattern();
}
