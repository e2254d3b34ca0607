/*
 * Prepares the database before serving; an Npgsql or socket failure there exits with 1, a normal
 * shutdown with 0.
 */
using Kestrova.Server;

var app = ServerApp.Build(args);
try
{
    await ServerApp.PrepareAsync(app);
}
catch (Exception e) when (e is Npgsql.NpgsqlException or System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine($"kestrova-server: the database is not reachable: {e.Message}");
    return 1;
}
await app.RunAsync();
return 0;
