/*
 * Runs the standalone server: parses the command line, ties termination signals to one
 * cancellation token, serves until it fires or the idle limit passes, and reports the outcome as
 * exit code 0, 1 or 2.
 */
using System.Runtime.InteropServices;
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

// Ctrl+C and a termination request both stop the server as its idle exit does, closing its listeners.
void Stop(PosixSignalContext context)
{
    // Suppresses the signal's default action, which would end the process before RunAsync could
    // dispose the host.
    context.Cancel = true;
    stop.Cancel();
}

using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

try
{
    // RunAsync swallows cancellation while serving, so a signalled stop also returns 0.
    await ServerProgram.RunAsync(arguments, SystemServerClock.Instance, Console.Out, null, stop.Token);
    return 0;
}
catch (Exception e) when (e is InvalidDataException or System.Net.Sockets.SocketException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
