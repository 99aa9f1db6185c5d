using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

/// <summary>One registered CSV table: how a loaded file reaches its handler, and how the handler is emptied.</summary>
public sealed class HandlerInterface
{
    /// <summary>Feeds a loaded file to the handler.</summary>
    public Action<TextContent>? assetLoaded;

    /// <summary>Empties the handler before a load; may be none.</summary>
    public Action? Reset;
}

/// <summary>
/// The registry of CSV table handlers by table name: loads every table from the asset category "text/csv" or from
/// the built-in resources, and reports when a bundle load is complete. "DescriptionDS" is registered from the start.
/// </summary>
/// <remarks>Main thread only; loads complete through the asset loader's callbacks on the main thread.</remarks>
public sealed class CSVManager : Singleton<CSVManager>
{
    /// <summary>The asset category of the CSV tables.</summary>
    public const string TextCSVBundleCatName = "text/csv";

    private static readonly HostScoped<EventSlot> events = new(static _ => new EventSlot());

    /// <summary>The handlers by table name, in registration order.</summary>
    public Dictionary<string, HandlerInterface> allRegedCSVHandler = new(StringComparer.Ordinal)
    {
        ["DescriptionDS"] = new HandlerInterface
        {
            assetLoaded = static asset => DescriptionDSCSVCon.Instance?.ReadCSV(asset),
            Reset = static () => DescriptionDSCSVCon.Instance?.Reset(),
        },
    };

    /// <summary>A bundle load of all tables is running.</summary>
    public bool isLoadingCSV;

    /// <summary>A bundle load has finished; cleared only by <see cref="reset"/>.</summary>
    public bool isReady;

    /// <summary>The tables came from the asset category; cleared by a new load and by <see cref="reset"/>.</summary>
    public bool isRemoteCSVed;

    /// <summary>Raised with 0 when a bundle load of all tables has finished.</summary>
    public static event Action<long>? RemoteCSVedEvent
    {
        add => Events.handlers += value;
        remove => Events.handlers -= value;
    }

    private static EventSlot Events => events.Current ?? throw new InvalidOperationException("the CSV registry needs a runtime host for this flow");

    /// <summary>Registers or replaces the handler of <paramref name="name"/>; answers the registry for chaining.</summary>
    public CSVManager addHandler(string name, HandlerInterface handler)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(handler);
        allRegedCSVHandler[name] = handler;
        return this;
    }

    /// <summary>Subscribes to <see cref="RemoteCSVedEvent"/>.</summary>
    public static void AddRemoteCSVedEvent(Action<long> handler) => RemoteCSVedEvent += handler;

    /// <summary>Unsubscribes from <see cref="RemoteCSVedEvent"/>.</summary>
    public static void RemoveRemoteCSVedEvent(Action<long> handler) => RemoteCSVedEvent -= handler;

    /// <summary>Loads every registered table from the category "text/csv"; ignored while a load runs.</summary>
    public void getAllCsv()
    {
        if (isLoadingCSV)
        {
            return;
        }

        isRemoteCSVed = false;
        isLoadingCSV = true;
        var names = allRegedCSVHandler.Keys.ToList();
        var loader = GameDataLinks.Current.Assets;
        var releaser = loader?.GetReleaser(Owner);
        var join = new GroupedLinkCallback();
        foreach (var name in names)
        {
            var done = new LinkCallBack<object?>(true);
            join.AddCB(done);
            if (loader is null || releaser is null)
            {
                Loaded(name, null, done);
                continue;
            }

            loader.LoadText(TextCSVBundleCatName, name, releaser, ITextAssetLoader.Load_Method_DLoL_LLSA_LLR)
                .SafeSetCBEnd(Owner, asset => Loaded(name, asset, done));
        }

        join.FinishAddCB().SetCB_End(_ =>
        {
            isLoadingCSV = false;
            isReady = true;
            isRemoteCSVed = true;
            DataManager.Raise(Events.handlers, 0L);
        });
    }

    /// <summary>Loads every registered table from the built-in resources "csv/" + name; the flags stay as they are.</summary>
    public void loadLocalCsv()
    {
        foreach (var entry in allRegedCSVHandler.ToList())
        {
            Log.Info("loading local csv :" + entry.Key);
            var asset = BuiltIn.Load<TextContent>("csv" + getLanguageSubFix() + "/" + entry.Key);
            if (asset is null)
            {
                Log.Error("no such  csv in local:" + entry);
                continue;
            }

            Feed(entry.Value, asset);
        }
    }

    /// <summary>Clears <see cref="isReady"/> and <see cref="isRemoteCSVed"/> and empties every handler.</summary>
    public void reset()
    {
        isReady = false;
        isRemoteCSVed = false;
        foreach (var handler in allRegedCSVHandler.Values)
        {
            handler.Reset?.Invoke();
        }
    }

    /// <summary>The language suffix of the resource path: none.</summary>
    public string getLanguageSubFix() => string.Empty;

    /// <summary>A chain triggered with null at once when the tables came from the category, else at the next <see cref="RemoteCSVedEvent"/>.</summary>
    public LinkCallBack<object?> ExecuteAfterRemoteCSVSuccess()
    {
        if (isRemoteCSVed)
        {
            return LinkCallBack<object?>.DirectExec(null);
        }

        var chain = new LinkCallBack<object?>(true);
        Action<long>? once = null;
        once = _ =>
        {
            RemoteCSVedEvent -= once;
            chain.Trigger(null);
        };
        RemoteCSVedEvent += once;
        return chain;
    }

    private static void Feed(HandlerInterface handler, TextContent asset)
    {
        handler.Reset?.Invoke();
        handler.assetLoaded?.Invoke(asset);
    }

    private void Loaded(string name, TextContent? asset, LinkCallBack<object?> done)
    {
        if (asset is null)
        {
            Log.Error("no such  csv :" + name);
        }
        else if (allRegedCSVHandler.TryGetValue(name, out var handler))
        {
            Feed(handler, asset);
        }

        done.Trigger(null);
    }

    private sealed class EventSlot
    {
        public Action<long>? handlers;
    }
}
