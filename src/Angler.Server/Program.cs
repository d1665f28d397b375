using Angler.Server;
using Angler.Server.Content;

// Standalone: dotnet run --project src/Angler.Server -- --urls http://127.0.0.1:5077 [--data DIR] [--settings FILE] [--content CSV_DIR]
// [--environment Development] (a development run may start without a cipher pair, on the development pair)
string? settingsFile = null, dataDirectory = null, contentDirectory = null;
var rest = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--settings" && i + 1 < args.Length) settingsFile = args[++i];
    else if (args[i] == "--data" && i + 1 < args.Length) dataDirectory = args[++i];
    else if (args[i] == "--content" && i + 1 < args.Length) contentDirectory = args[++i];
    else rest.Add(args[i]);
}

var options = ServerSettings.Apply(new ServerOptions(), settingsFile, Environment.GetEnvironmentVariable);
if (dataDirectory != null) options = options with { DataDirectory = Path.GetFullPath(dataDirectory) };
// Run from the repository (`dotnet run` starts it in its project folder), the game's tables are at hand for the
// computer players' furnaces and clothes; failing that, the server looks beside the program itself.
contentDirectory ??= GameContent.FindTables(Directory.GetCurrentDirectory());
if (contentDirectory != null) options = options with { ContentDirectory = Path.GetFullPath(contentDirectory) };

var builder = WebApplication.CreateBuilder(rest.ToArray());
// Per-request lines are noise here; our own warnings and errors stay.
builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
if (!rest.Contains("--urls") && string.IsNullOrEmpty(builder.Configuration["urls"]))
    builder.WebHost.UseUrls("http://127.0.0.1:5077");
WebApplication app;
try
{
    app = ServerApp.Build(options, builder);
}
catch (Exception e) when (e is ServerApp.MissingCipherException or ServerApp.BadSettingException or ServerApp.MissingContentException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (Npgsql.NpgsqlException e)
{
    // The driver's message names the server and the failure, never the password.
    Console.Error.WriteLine($"The PostgreSQL database named by Database ({ServerSettings.DatabaseVariable}) could not be opened: {e.Message}");
    return 2;
}
app.Run();
return 0;
