namespace Orvo.Benchmarks.Vision;

/// <summary>Where the repository lies, seen from the benchmark's build folder.</summary>
public static class BenchPaths
{
    public static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Orvo.sln"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("Orvo.sln not found above the benchmark.");
    }
}
