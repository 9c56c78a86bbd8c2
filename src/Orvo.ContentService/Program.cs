using Orvo.ContentService;
using Orvo.ContentService.Hosting;

// Standalone run: `dotnet run --project src/Orvo.ContentService -- --urls http://127.0.0.1:5080`.
// The desktop app starts the same service in-process through EmbeddedContentService.
// The content root is the build output, where appsettings.json and the demo folder are, wherever it is started from.
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });

// Without a configured read token this service makes one, keeps it beside its database and prints it with the
// dashboard's address at the start that made it; later starts use the kept one and print it no more.
// Instances behind one load balancer need the same token: configure it (ContentServiceOptions__AnalyticsReadToken).
var readToken = $"{nameof(ContentServiceOptions)}:{nameof(ContentServiceOptions.AnalyticsReadToken)}";
var tokenMade = false;
string? tokenFolder = null;
if (string.IsNullOrEmpty(builder.Configuration[readToken]))
{
    var options = builder.Configuration.GetSection(nameof(ContentServiceOptions)).Get<ContentServiceOptions>() ?? new ContentServiceOptions();
    tokenFolder = Path.GetDirectoryName(ContentServicePaths.From(options).DatabasePath)!;
    builder.Configuration[readToken] = ReadTokenFile.LoadOrCreate(tokenFolder, out tokenMade, Console.Error.WriteLine);
}

builder.AddContentService();
var app = builder.Build();
app.MapContentService();
await app.StartAsync();
foreach (var url in app.Urls)
{
    var address = $"{url.TrimEnd('/')}/dashboard";
    Console.WriteLine(tokenFolder is null ? $"Dashboard: {address} (with the configured read token)"
        : tokenMade ? $"Dashboard: {address}?token={app.Configuration[readToken]}"
        : $"Dashboard: {address} (with the read token kept in {Path.Combine(tokenFolder, ReadTokenFile.FileName)})");
}

await app.WaitForShutdownAsync();
