using Ferrum.Runtime.Logging;
using Newtonsoft.Json;

namespace Ferrum.Foundation.Collections;

/// <summary>The debug switch and the JSON text of the caches' log and status lines.</summary>
/// <remarks>Any thread may read the switch; only a developer sets it.</remarks>
public static class CacheDebug
{
    /// <summary>The caches write their store and release lines while this is set; off at start.</summary>
    public static bool showCacheLog;

    private static readonly JsonSerializerSettings Settings = new()
    {
        Formatting = Formatting.Indented,
        ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
        TypeNameHandling = TypeNameHandling.None,
    };

    /// <summary>The indented JSON text of <paramref name="value"/>; "" with an error logged when it cannot be written.</summary>
    public static string Json(object? value)
    {
        try
        {
            return JsonConvert.SerializeObject(value, Settings);
        }
        catch (Exception e)
        {
            Log.Error("JSON SerializeObjectSafe ERR:" + e.Message);
            return string.Empty;
        }
    }
}
