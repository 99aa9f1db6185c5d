using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Ferrum.Foundation.Util;

/// <summary>A plain (non-component) shared instance, made by the default constructor on first use under a lock.</summary>
/// <typeparam name="T">The deriving class.</typeparam>
/// <remarks>Safe from any thread: two threads asking at once get the same instance.</remarks>
public abstract class CSingleton<T>
    where T : class, new()
{
    private static readonly object _lock = new();
    private static T? _instance;

    /// <summary>The instance, made on first use; a failing constructor's error reaches the caller.</summary>
    public static T Instance
    {
        get
        {
            var instance = Volatile.Read(ref _instance);
            if (instance is not null)
            {
                return instance;
            }

            lock (_lock)
            {
                if (_instance is null)
                {
                    Volatile.Write(ref _instance, Make());
                }

                return _instance!;
            }
        }
    }

    private static T Make()
    {
        try
        {
            return new T();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // The constructor's own error, not the reflection wrapper.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
