using Kestryn.Services;
using Microsoft.AspNetCore.Builder;

// The score service on its own, for a board shared by many players. Configuration: appsettings.json,
// environment variables (KESTRYN__SUBMITKEY, KESTRYN__CONNECTIONSTRING, KESTRYN__GAMEIDS__0, ...), the
// command line (--Kestryn:SubmitKey=...), and ASPNETCORE_URLS / --urls for the listening address.
var builder = WebApplication.CreateSlimBuilder(args);
WebApplication app;
try
{
    var options = ServiceHost.ReadOptions(builder.Configuration);
    if (options.GameIds.Count == 0) options.GameIds.Add(LocalService.GameId);
    if (string.IsNullOrEmpty(options.DatabasePath) && string.IsNullOrEmpty(options.ConnectionString))
        options.DatabasePath = LocalService.DefaultDatabasePath();
    app = await ServiceHost.BuildAsync(builder, options);
}
catch (Exception ex) when (ex is InvalidOperationException or Npgsql.NpgsqlException or Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("Kestryn.Services: " + ex.Message);
    return 2;
}
await app.RunAsync();
return 0;
