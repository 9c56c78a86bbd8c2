using System.Security.Cryptography;
using Orvo.ContentService;
using Orvo.ContentService.Hosting;

// Standalone run: `dotnet run --project src/Orvo.ContentService -- --urls http://127.0.0.1:5080`.
// The desktop app starts the same service in-process through EmbeddedContentService.
// The content root is the build output, where appsettings.json and the demo folder are, wherever it is started from.
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });

// Without a configured read token this run makes one and prints it with the dashboard's address, for the demo.
// Instances behind one load balancer need the same token: configure it (ContentServiceOptions__AnalyticsReadToken).
var readToken = $"{nameof(ContentServiceOptions)}:{nameof(ContentServiceOptions.AnalyticsReadToken)}";
var madeToken = string.IsNullOrEmpty(builder.Configuration[readToken]) ? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)) : null;
if (madeToken is not null)
    builder.Configuration[readToken] = madeToken;

builder.AddContentService();
var app = builder.Build();
app.MapContentService();
await app.StartAsync();
foreach (var url in app.Urls)
    Console.WriteLine($"Dashboard: {url.TrimEnd('/')}/dashboard" + (madeToken is null ? " (with the configured read token)" : $"?token={madeToken}"));
await app.WaitForShutdownAsync();
