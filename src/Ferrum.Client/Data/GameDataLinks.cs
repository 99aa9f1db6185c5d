using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Assets;

/// <summary>A releaser of the asset layer: returns every use taken under it.</summary>
public interface ITextAssetReleaser
{
    /// <summary>Returns every use taken under this releaser.</summary>
    void Release();
}

/// <summary>The asset layer's loader of text assets, as the table bundle and the CSV registry use it.</summary>
public interface ITextAssetLoader
{
    /// <summary>The load-method order that the CSV tables are loaded with.</summary>
    public const string Load_Method_DLoL_LLSA_LLR = "Load_Method_DLoL_LLSA_LLR";

    /// <summary>A releaser for <paramref name="owner"/>: a scene object (released when it goes) or an owner tag such as "dm_ins".</summary>
    ITextAssetReleaser GetReleaser(object owner);

    /// <summary>The text asset <paramref name="name"/> of <paramref name="category"/> under <paramref name="releaser"/>; none when loading failed.</summary>
    LinkCallBack<TextContent?> LoadText(string category, string name, ITextAssetReleaser releaser, string? loadOrder = null);
}

/// <summary>The scripting host's saved scripts and fast script cache, as the table load uses them.</summary>
public interface ILuaSaveLink
{
    /// <summary>The saved scripts as (key, bytes), in list order; none when there is no save or it holds no script list.</summary>
    IReadOnlyList<KeyValuePair<string, byte[]>>? LoadSavedScripts();

    /// <summary>Stores <paramref name="bytes"/> under <paramref name="key"/> in the fast script cache.</summary>
    void changeFastEncryptedLuaCache(string key, byte[] bytes);

    /// <summary>Whether the script row's <c>LusFunctionBinary</c> is a module whose signature verifies; the row filter of <see cref="DataManager.GetLuaFunctionList"/>.</summary>
    bool AcceptScriptRow(CommonLuaFunction row);
}

/// <summary>The network manager's table request and its two completion events, as the table bundle uses them.</summary>
public interface ITableRequests
{
    /// <summary>Queues the table patch request carrying <paramref name="lastUpdateTime"/>.</summary>
    void RequestData(long lastUpdateTime);

    /// <summary>Subscribes to, or unsubscribes from, the event raised once a table patch reply has been applied.</summary>
    void RequestDataReply(Action<long> handler, bool subscribe);

    /// <summary>Subscribes to, or unsubscribes from, the event raised at the end of the server's asset synchronisation.</summary>
    void SyncFinished(Action<long> handler, bool subscribe);
}

/// <summary>
/// The neighbours of the game data that later layers implement: the asset loader, the Lua save and the network
/// manager's table request. Kept per runtime host; tests install fakes.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class GameDataLinks
{
    private static readonly HostScoped<GameDataLinks> slots = new(static _ => new GameDataLinks());

    /// <summary>The links of the calling flow's host.</summary>
    public static GameDataLinks Current => slots.Current ?? throw new InvalidOperationException("the game data need a runtime host for this flow");

    /// <summary>The asset layer's text loader; none until the asset layer installs it.</summary>
    public ITextAssetLoader? Assets { get; set; }

    /// <summary>The scripting host's save; none until the scripting host installs it.</summary>
    public ILuaSaveLink? LuaSave { get; set; }

    /// <summary>The network manager's table request; the live network manager unless replaced.</summary>
    public ITableRequests? Requests { get; set; } = NetworkTableRequests.Instance;
}

/// <summary>The table request through the live <see cref="NetworkManager"/>.</summary>
internal sealed class NetworkTableRequests : ITableRequests
{
    public static readonly NetworkTableRequests Instance = new();

    public void RequestData(long lastUpdateTime) => NetworkManager.RequestData(lastUpdateTime);

    public void RequestDataReply(Action<long> handler, bool subscribe)
    {
        if (subscribe)
        {
            NetworkManager.requestDataReplyEvent += handler;
        }
        else
        {
            NetworkManager.requestDataReplyEvent -= handler;
        }
    }

    public void SyncFinished(Action<long> handler, bool subscribe)
    {
        if (subscribe)
        {
            NetworkManager.syncFinishedEvent += handler;
        }
        else
        {
            NetworkManager.syncFinishedEvent -= handler;
        }
    }
}
