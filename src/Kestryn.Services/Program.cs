using Kestryn.Services;
using Microsoft.AspNetCore.Builder;

// The score service on its own, for a board shared by many players. Configuration: appsettings.json,
// environment variables (KESTRYN__SUBMITKEY, KESTRYN__DATABASEPATH, KESTRYN__GAMEIDS__0, ...), the
// command line (--Kestryn:SubmitKey=...), and ASPNETCORE_URLS / --urls for the listening address.
var builder = WebApplication.CreateSlimBuilder(args);
var options = ServiceHost.ReadOptions(builder);
if (options.GameIds.Count == 0) options.GameIds.Add(LocalService.GAME_ID);
if (string.IsNullOrEmpty(options.DatabasePath)) options.DatabasePath = LocalService.DefaultDatabasePath();
WebApplication app;
try { app = ServiceHost.Build(builder, options); }
catch (InvalidOperationException ex)
{
    Console.Error.WriteLine("Kestryn.Services: " + ex.Message);
    return 2;
}
app.Run();
return 0;
