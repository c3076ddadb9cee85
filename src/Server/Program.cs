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

WebApplication app;
try
{
    app = await ServerApplication.BuildAsync(builder);
}
catch (Exception e)
{
    // A settings or database problem at start: one clear line for the operator, no stack dump.
    Console.Error.WriteLine($"The Tempo Tower server cannot start: {e.GetType().Name}: {e.Message}");
    return 1;
}
await app.RunAsync();
return 0;
