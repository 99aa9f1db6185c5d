using System.Net.Sockets;

namespace Ferrum.Client.Net;

/// <summary>
/// The failure codes of the connection: each table turns a failure into a negative code, or into the platform's
/// positive socket error number; the first matching row decides.
/// </summary>
internal static class NetFailureCodes
{
    /// <summary>A synchronous connect, or the start of an asynchronous one.</summary>
    public static int Connect(Exception e) => e switch
    {
        ArgumentNullException => -900,
        ArgumentOutOfRangeException => -901,
        SocketException s => SocketNumber(s),
        ObjectDisposedException => -902,
        _ => -999,
    };

    /// <summary>The completion of an asynchronous connect.</summary>
    public static int ConnectCompletion(Exception? e) => e switch
    {
        ArgumentNullException => -900,
        ArgumentException => -903,
        InvalidOperationException => -904,
        SocketException s => SocketNumber(s),
        _ => -999,
    };

    /// <summary>The hello write.</summary>
    public static int Hello(Exception e) => e is IOException { InnerException: SocketException s } ? SocketNumber(s) : -123;

    /// <summary>A frame write (the missing connection, -993, is told apart before writing).</summary>
    public static int Send(Exception e) => e switch
    {
        IOException { InnerException: null } => -995,
        IOException { InnerException: SocketException s } => SocketNumber(s),
        IOException => -994,
        InvalidOperationException => -996,
        ArgumentNullException => -998,
        ArgumentOutOfRangeException => -999,
        _ => -1000,
    };

    /// <summary>A read, or a frame that cannot be unpacked (bad padding, an impossible length, a failed inflation).</summary>
    public static int Receive(Exception e) => e switch
    {
        IOException { InnerException: null } => -1002,
        IOException { InnerException: SocketException s } => SocketNumber(s),
        IOException => -1001,
        InvalidOperationException => -1003,
        ArgumentNullException => -1005,
        ArgumentOutOfRangeException => -1006,
        _ => -1007,
    };

    // The portable number; the native one only when the portable one says nothing.
    private static int SocketNumber(SocketException s) => (int)s.SocketErrorCode > 0 ? (int)s.SocketErrorCode : s.NativeErrorCode;
}
