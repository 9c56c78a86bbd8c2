using Orvo.Benchmarks.Engine;
using Orvo.Benchmarks.Video;

// A plain harness: each mode prints its figures. Speed goals live here, never in tests.
var modes = new Dictionary<string, Action>
{
    ["frame"] = FrameLoopBenchmark.Run,
    ["video"] = VideoPlaybackBenchmark.Run,
};

var chosen = args.Length > 0 ? args[0] : "";
if (!modes.TryGetValue(chosen, out var run))
{
    Console.Error.WriteLine($"usage: dotnet run -c Release --project bench/Orvo.Benchmarks -- <{string.Join('|', modes.Keys)}>");
    return 2;
}

run();
return 0;
