/*
 * Runs the benchmark named by the first command-line argument and prints its figures. The table
 * maps each mode to its entry point; modes written with a discarded parameter ignore further
 * arguments. The exit code is 2 for an unknown mode and 0 once a mode returns, even if it gave up
 * early, for example for want of a display.
 */
using Orvo.Benchmarks.Archive;
using Orvo.Benchmarks.Catalogue;
using Orvo.Benchmarks.Desk;
using Orvo.Benchmarks.Desktop;
using Orvo.Benchmarks.Engine;
using Orvo.Benchmarks.Gallery;
using Orvo.Benchmarks.Imaging;
using Orvo.Benchmarks.Recognition;
using Orvo.Benchmarks.Service;
using Orvo.Benchmarks.UI;
using Orvo.Benchmarks.Video;
using Orvo.Benchmarks.Vision;

// A plain harness: each mode prints its figures. Speed goals live here, never in tests.
var modes = new Dictionary<string, Action<string[]>>
{
    ["frame"] = _ => FrameLoopBenchmark.Run(),
    ["host"] = _ => HostFrameBenchmark.Run(),
    ["viewer360"] = _ => Viewer360Benchmark.Run(),
    ["decode"] = DecodeBenchmark.Run,
    ["video"] = _ => VideoPlaybackBenchmark.Run(),
    ["ui"] = _ => UiBenchmark.Run(),
    ["desk"] = _ => DeskTrackerBenchmark.Run(),
    ["overlays"] = _ => RecognisedPageBenchmark.Run(),
    ["hostile"] = HostileServiceBenchmark.Run,
    ["gallery"] = _ => GalleryBenchmark.Run(),
    ["archive"] = ArchiveBenchmark.Run,
    ["analytics"] = AnalyticsBenchmark.Run,
    ["dashboard"] = DashboardBenchmark.Run,
    ["ingestion"] = IngestionBenchmark.Run,
    ["vision"] = VisionBenchmark.Run,
    ["recognition-scale"] = RecognitionScaleBenchmark.Run,
    ["footage"] = FootageCommand.Run,
    ["pose-tuning"] = PoseTuning.Run,
    ["ar"] = ArBenchmark.Run,
    ["publish"] = PublishBenchmark.Run,
    ["catalogue"] = CatalogueBenchmark.Run,
    ["catalogue-rank"] = CatalogueRanking.Run,
    ["catalogue-instances"] = CatalogueInstancesBenchmark.Run,
    ["catalogue-publication"] = CataloguePublication.Run,
};

var chosen = args.Length > 0 ? args[0] : "";
// Names are matched with their case, so "Gallery" is unknown. The usage text lists the table's
// keys, so a new mode appears there by itself.
if (!modes.TryGetValue(chosen, out var run))
{
    Console.Error.WriteLine($"usage: dotnet run -c Release --project bench/Orvo.Benchmarks -- <{string.Join('|', modes.Keys)}> [arguments]");
    return 2;
}

// The mode's own name is cut off; with nothing after it the mode gets an empty array.
run(args[1..]);
return 0;
