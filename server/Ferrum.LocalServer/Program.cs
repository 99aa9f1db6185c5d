using Ferrum.LocalServer;

ServerProgram.Arguments arguments;
try
{
    arguments = ServerProgram.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: Ferrum.LocalServer [--game-port N] [--http-port N] [--data FOLDER] [--idle-exit SECONDS] [--session-key TEXT]");
    return 2;
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};

try
{
    await ServerProgram.RunAsync(arguments, SystemServerClock.Instance, Console.Out, null, stop.Token);
    return 0;
}
catch (Exception e) when (e is InvalidDataException or System.Net.Sockets.SocketException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
