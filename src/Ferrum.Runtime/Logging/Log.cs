using System.Collections.Immutable;
using System.Diagnostics;

namespace Ferrum.Runtime.Logging;

/// <summary>
/// The process log. Any thread may log; every sink is called synchronously under one lock,
/// so sinks need no locking of their own.
/// </summary>
/// <remarks>
/// Besides the process-wide sinks, a scoped sink sees the lines logged from its own asynchronous
/// flow (and the threads and tasks started from it), which keeps parallel tests apart.
/// </remarks>
public static class Log
{
    private static readonly object Gate = new();
    private static ImmutableArray<ILogSink> sinks = ImmutableArray<ILogSink>.Empty;
    private static readonly AsyncLocal<ImmutableStack<ILogSink>?> ScopedSinks = new();

    /// <summary>When false, nothing is written to any sink.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Which kinds of line are kept; the others are dropped before any sink sees them. Process-wide.</summary>
    public static LogKeep Keep { get; set; } = LogKeep.All;

    /// <summary>
    /// Raised for every kept line with its text, trace and kind, on the main thread of the current
    /// runtime host: at once for lines logged on that thread, in the next frame for lines of other threads.
    /// </summary>
    /// <remarks>
    /// Handlers belong to the current host (<see cref="Hosting.RuntimeHost.Current"/>), so parallel tests
    /// see only their own lines; subscribing without a host throws. Lines logged inside a handler are not
    /// raised again.
    /// </remarks>
    public static event Action<string, string, LogKind> Received
    {
        add => Hosting.RuntimeHost.Required.LogReceived += value;
        remove => Hosting.RuntimeHost.Required.LogReceived -= value;
    }

    /// <summary>Whether <paramref name="keep"/> lets lines of <paramref name="kind"/> through.</summary>
    public static bool Keeps(LogKeep keep, LogKind kind) => keep switch
    {
        LogKeep.All => true,
        LogKeep.WarningAndUp => kind != LogKind.Log,
        LogKeep.ErrorsOnly => kind is LogKind.Error or LogKind.Assert or LogKind.Exception,
        LogKeep.ExceptionsOnly => kind == LogKind.Exception,
        _ => true,
    };

    /// <summary>Adds a process-wide sink.</summary>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
        {
            sinks = sinks.Add(sink);
        }
    }

    /// <summary>Removes a process-wide sink.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = sinks.Remove(sink);
        }
    }

    /// <summary>Adds a sink that sees only the lines of the current asynchronous flow, until disposed.</summary>
    public static IDisposable PushScopedSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var before = ScopedSinks.Value;
        ScopedSinks.Value = (before ?? ImmutableStack<ILogSink>.Empty).Push(sink);
        return new ScopeRestore(before);
    }

    /// <summary>Logs an ordinary line.</summary>
    public static void Info(string text) => Write(LogKind.Log, text, string.Empty);

    /// <summary>Logs a warning.</summary>
    public static void Warning(string text) => Write(LogKind.Warning, text, string.Empty);

    /// <summary>Logs an error.</summary>
    public static void Error(string text) => Write(LogKind.Error, text, string.Empty);

    /// <summary>Logs <paramref name="text"/> at assert level when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, string text)
    {
        if (!condition)
        {
            Write(LogKind.Assert, text, StackTrace());
        }
    }

    /// <summary>Logs an exception with its stack trace.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogKind.Exception, exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? string.Empty);
    }

    /// <summary>The caller's stack as text, for callers that append it to their own line.</summary>
    public static string StackTrace() => new StackTrace(1, false).ToString();

    /// <summary>Logs a line of any kind.</summary>
    public static void Write(LogKind kind, string text, string trace)
    {
        if (!Enabled || !Keeps(Keep, kind))
        {
            return;
        }

        var scoped = ScopedSinks.Value;
        lock (Gate)
        {
            foreach (var sink in sinks)
            {
                WriteSafely(sink, kind, text, trace);
            }

            if (scoped is not null)
            {
                foreach (var sink in scoped)
                {
                    WriteSafely(sink, kind, text, trace);
                }
            }
        }

        Hosting.RuntimeHost.DeliverLogLine(kind, text, trace);
    }

    private static void WriteSafely(ILogSink sink, LogKind kind, string text, string trace)
    {
        try
        {
            sink.Write(kind, text, trace);
        }
        catch (Exception)
        {
            // A broken sink must not take the logging thread down with it.
        }
    }

    private sealed class ScopeRestore(ImmutableStack<ILogSink>? before) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (!disposed)
            {
                disposed = true;
                ScopedSinks.Value = before;
            }
        }
    }
}
