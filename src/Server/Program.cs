using TempoTower.Server.Hosting;

// Standalone server: appsettings.json beside the program, then environment variables
// (AppServer__CipherKey, ConnectionStrings__Default, ...), then command-line switches
// (--urls, --ConnectionStrings:Default=..., --AppServer:CipherKey=...).
var builder = WebApplication.CreateBuilder(new WebApplicationOptions
{
    Args = args,
    ContentRootPath = AppContext.BaseDirectory,
});
if (string.IsNullOrWhiteSpace(builder.Configuration["urls"]))
    builder.WebHost.UseUrls(ServerApplication.DefaultUrls);

var app = await ServerApplication.BuildAsync(builder);
await app.RunAsync();
