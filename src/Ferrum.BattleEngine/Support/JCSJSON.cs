using Ferrum.BattleEngine.Rules;
using Newtonsoft.Json;

namespace Ferrum.BattleEngine.Support;

/// <summary>JSON text of records, for log and error lines.</summary>
public static class JCSJSON
{
    /// <summary>Indented JSON of the object; "" (and an error line) when it cannot be written.</summary>
    public static string SerializeObject(object? obj) => CLS_JCSJSON.JCSJSON_SerializeObject(obj);
}

/// <summary>Operations of <see cref="JCSJSON"/>.</summary>
public static class CLS_JCSJSON
{
    private static readonly JsonSerializerSettings Settings = new()
    {
        Formatting = Formatting.Indented,
        ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
    };

    /// <summary>Indented JSON of the object; "" (and an error line) when it cannot be written.</summary>
    public static string JCSJSON_SerializeObject(object? obj)
    {
        try
        {
            return JsonConvert.SerializeObject(obj, Settings);
        }
        catch (JsonException e)
        {
            CLS_BattleCommon.BattleCommon_LogError("JSON SerializeObjectSafe ERR:" + e.Message);
            return "";
        }
        catch (InvalidOperationException e)
        {
            CLS_BattleCommon.BattleCommon_LogError("JSON SerializeObjectSafe ERR:" + e.Message);
            return "";
        }
    }
}
