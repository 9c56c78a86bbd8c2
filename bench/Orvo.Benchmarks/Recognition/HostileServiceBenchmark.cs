/*
 * Measures the peak memory and log size of the desktop program while its content service sends
 * huge, malformed marker answers. Run starts a virtual display, a real content service and, in
 * front of it, a HostileServer, then writes a key script and starts the program as a separate
 * process pointed at that server. RunProgram polls the child until its script quits or time runs
 * out. Everything the child writes goes under one temporary folder, where the logs are added up
 * before the folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Orvo.ContentService.Hosting;

namespace Orvo.Benchmarks.Recognition;

/// <summary>
/// The whole program under Xvfb against a hostile content service that answers every marker request with
/// 45 MB (raw control bytes first) and passes everything else to a real one with the demo publication, while a script frames the desk's pages one after another for 18 seconds:
/// the process's peak resident memory and the size of its log files. Targets: under 300 MB; the log a few
/// hundred kilobytes at most. Give another build's orvo.dll as the argument to measure that one.
/// Needs Xvfb.
/// </summary>
public static class HostileServiceBenchmark
{
    private const int AnswerBytes = 45 * 1000 * 1000;
    /// <summary>
    /// Length of the script in one-second steps, and the base of the time limit in RunProgram,
    /// which is six times as long.
    /// </summary>
    private const int RunSeconds = 18;

    public static void Run(string[] args)
    {
        // Made absolute here because the child starts in another working directory, where a
        // relative path would no longer resolve.
        var program = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(AppContext.BaseDirectory, "orvo.dll");
        var folder = Directory.CreateTempSubdirectory("orvo-hostile-bench");
        Process? xvfb = null;
        try
        {
            xvfb = StartXvfb(out var display);
            if (xvfb is null)
            {
                Console.Error.WriteLine("hostile: Xvfb is needed; install it (apt-get install xvfb) and run again.");
                return;
            }

            var data = Path.Combine(folder.FullName, "service");
            using var upstream = EmbeddedContentService.StartAsync(new EmbeddedContentServiceOptions { DataFolder = data }).GetAwaiter().GetResult();
            using var server = HostileServer.Start(upstream.BaseAddress);
            var script = Path.Combine(folder.FullName, "frames.script");
            var lines = new List<string> { "wait 3 frames" };
            // One key a second, going round the six keys: 18 seconds make three rounds.
            for (var second = 0; second < RunSeconds; second++) lines.AddRange([$"key {Keys[second % Keys.Length]}", "wait 1"]);
            lines.Add("quit");
            File.WriteAllLines(script, lines);

            var (peak, exit, wall) = RunProgram(program, folder.FullName, display, script, server.BaseUrl);
            // The logs lie under the data folder that RunProgram sets for the child. No log folder
            // counts as zero bytes.
            var logs = Directory.Exists(Path.Combine(folder.FullName, "data", "orvo", "logs"))
                ? Directory.GetFiles(Path.Combine(folder.FullName, "data", "orvo", "logs")).Sum(f => new FileInfo(f).Length)
                : 0;
            Console.WriteLine($"program: {program}");
            Console.WriteLine($"hostile service: {server.MarkerAnswers} marker answers of {AnswerBytes / 1e6:F0} MB in {wall.TotalSeconds:F0} s (exit {exit})");
            Console.WriteLine($"peak resident memory of the program: {peak / 1e6:F0} MB (target < 300 MB)");
            Console.WriteLine($"log files: {logs / 1024.0:F0} KiB");
        }
        finally
        {
            // By now both services have been disposed, as their using declarations end with the
            // try block. The display must be stopped here, since it would outlive this process.
            if (xvfb is { HasExited: false })
            {
                xvfb.Kill();
                xvfb.WaitForExit();
            }

            xvfb?.Dispose();
            folder.Delete(recursive: true);
        }
    }

    private static readonly string[] Keys = ["One", "Two", "Three", "Four", "Five", "Six"];

    /// <summary>
    /// Runs the program to its end and returns its peak memory in bytes, its exit code and the time
    /// it took.
    /// </summary>
    private static (long PeakBytes, int Exit, TimeSpan Wall) RunProgram(string program, string folder, string display, string script, string baseUrl)
    {
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = folder, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { program, "--script", script, "--base-url", baseUrl }) info.ArgumentList.Add(argument);
        info.Environment["DISPLAY"] = display;
        // Gives the child its own user folders, so a run neither reads nor changes the user's
        // settings, and its logs can be found afterwards.
        info.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        Directory.CreateDirectory(Path.Combine(folder, "config", "orvo"));
        // Written before the start, so that the program finds it at launch.
        File.WriteAllText(Path.Combine(folder, "config", "orvo", "preferences.json"), "{\"ShouldShowOnLaunch\": 0}");

        var wall = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        // The output is read and thrown away. If nobody read the redirected pipes, the child would
        // block as soon as one was full.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        long peak = 0;
        // Polls every 100 ms. As the kernel keeps the high-water mark itself, a short peak between
        // two polls still shows in the next one; only growth after the last poll is missed.
        while (!process.WaitForExit(100))
        {
            peak = Math.Max(peak, PeakResident(process.Id));
            // Past 108 seconds the child and its descendants are killed, and the loop ends once
            // the exit is seen.
            if (wall.Elapsed > TimeSpan.FromSeconds(RunSeconds * 6)) process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        return (peak, process.ExitCode, wall.Elapsed);
    }

    /// <summary>The kernel's high-water mark of the process's resident memory.</summary>
    private static long PeakResident(int pid)
    {
        try
        {
            // The second field is in kB: 204800 becomes 209,715,200 bytes. An exiting process may
            // no longer have this line, which gives 0 and leaves the caller's maximum as it was.
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
            // The process ended between the poll and the read; 0 does not lower the peak.
            return 0;
        }
    }

    /// <summary>
    /// Returns null if Xvfb cannot be started. With -displayfd 1 it picks a free display and writes
    /// the number to its standard output, so ReadLine also waits until the display is chosen; "99"
    /// becomes ":99".
    /// </summary>
    private static Process? StartXvfb(out string display)
    {
        display = "";
        try
        {
            var xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
                { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true });
            if (xvfb is null) return null;
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            display = ":" + xvfb.StandardOutput.ReadLine()!.Trim();
            return xvfb;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>Answers marker requests with 45 MB and passes everything else on.</summary>
    private sealed class HostileServer : IDisposable
    {
        private static readonly byte[] Chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
        private readonly WebApplication _app;
        /// <summary>
        /// Raised by request threads and read by the benchmark's thread, hence Interlocked and
        /// Volatile.
        /// </summary>
        private int _markerAnswers;

        private HostileServer(WebApplication app) => _app = app;

        /// <summary>
        /// Holds the real port only after the server has started, because it is bound to port 0.
        /// </summary>
        public string BaseUrl => _app.Urls.First().TrimEnd('/') + "/";

        public int MarkerAnswers => Volatile.Read(ref _markerAnswers);

        public static HostileServer Start(Uri upstream)
        {
            var client = new HttpClient { BaseAddress = upstream };
            var builder = WebApplication.CreateSlimBuilder();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.ClearProviders();
            var app = builder.Build();
            var server = new HostileServer(app);
            app.Run(async context =>
            {
                // Compares whole path segments: /api/v1/marker/5 is answered here, while
                // /api/v1/markers is passed on.
                if (!context.Request.Path.StartsWithSegments("/api/v1/marker"))
                {
                    // The leading slash is removed so that the path is resolved below the
                    // upstream's base address. Of the request's headers only the content type is
                    // carried over.
                    using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), context.Request.Path.Value!.TrimStart('/') + context.Request.QueryString);
                    if (context.Request.ContentLength > 0 || context.Request.Headers.TransferEncoding.Count > 0)
                    {
                        request.Content = new StreamContent(context.Request.Body);
                        if (context.Request.ContentType is { } type) request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
                    }

                    // Returns once the headers are in, so the body is streamed through rather than
                    // held in this process first.
                    using var answer = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                    context.Response.StatusCode = (int)answer.StatusCode;
                    if (answer.Content.Headers.ContentType is { } contentType) context.Response.ContentType = contentType.ToString();
                    await answer.Content.CopyToAsync(context.Response.Body);
                    return;
                }

                // Counted before sending, so answers the program breaks off are included.
                Interlocked.Increment(ref server._markerAnswers);
                context.Response.ContentType = "application/json";
                // The bytes written below must add up to exactly this length.
                context.Response.ContentLength = AnswerBytes;
                // Opens a JSON string that is never closed, with raw NUL, escape and bell bytes in
                // it.
                var head = "{\"StatusCode\":200,\"DebugError\":\"\u0000\u001b[31m\u0007"u8.ToArray();
                try
                {
                    await context.Response.Body.WriteAsync(head, context.RequestAborted);
                    // The last chunk is cut to fit: after the 39 bytes of the head come 686 full
                    // chunks and one of 42,265 bytes.
                    for (long sent = head.Length; sent < AnswerBytes; sent += Chunk.Length)
                        await context.Response.Body.WriteAsync(Chunk.AsMemory(0, (int)Math.Min(Chunk.Length, AnswerBytes - sent)), context.RequestAborted);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException)
                {
                    // The program stopped reading, as it should.
                }
            });
            // Waits until the server listens, so the caller can read BaseUrl at once.
            app.StartAsync().GetAwaiter().GetResult();
            return server;
        }

        public void Dispose()
        {
            _app.StopAsync().GetAwaiter().GetResult();
            ((IDisposable)_app).Dispose();
        }
    }
}
