namespace Ferrum.LocalServer.Tests;

/// <summary>Starts an in-process server on free ports for one test and stops it after.</summary>
public static class Servers
{
    public static Task<LocalServerHost> StartAsync(LocalServerOptions? options = null) =>
        LocalServerHost.StartAsync(options ?? new LocalServerOptions { Log = _ => { } });
}
