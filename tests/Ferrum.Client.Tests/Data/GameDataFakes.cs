/*
 * Fakes for the table request, text asset and saved script interfaces, which record calls made to
 * them. Tests seed the answers beforehand, or raise the stored delegates and trigger held answers
 * themselves, so that a reply arrives at a moment they choose.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Assets;

namespace Ferrum.Client.Tests.Data;

/// <summary>The network manager's table request, recorded; the test raises the two events by hand.</summary>
internal sealed class FakeTableRequests : ITableRequests
{
    public readonly List<long> Sent = [];
    /// <summary>
    /// Null until a handler subscribes and again once the last one leaves, so raising it needs a
    /// null check.
    /// </summary>
    public Action<long>? Replies;
    public Action<long>? Syncs;

    public void RequestData(long lastUpdateTime) => Sent.Add(lastUpdateTime);

    public void RequestDataReply(Action<long> handler, bool subscribe)
    {
        if (subscribe)
        {
            Replies += handler;
        }
        else
        {
            Replies -= handler;
        }
    }

    public void SyncFinished(Action<long> handler, bool subscribe)
    {
        if (subscribe)
        {
            Syncs += handler;
        }
        else
        {
            Syncs -= handler;
        }
    }
}

/// <summary>Text assets by "category|name", answered at once; counts releases.</summary>
internal sealed class FakeTextAssets : ITextAssetLoader
{
    public readonly Dictionary<string, TextContent> Assets = [];
    public readonly List<string> Asked = [];
    public readonly List<LinkCallBack<TextContent?>> Held = [];
    /// <summary>
    /// While set, LoadText puts its answer untriggered into Held, and the test has to complete it.
    /// </summary>
    public bool Hold;
    public int Released;

    public void Add(string category, string name, TextContent asset) => Assets[category + "|" + name] = asset;

    public ITextAssetReleaser GetReleaser(object owner) => new Releaser(this);

    public LinkCallBack<TextContent?> LoadText(string category, string name, ITextAssetReleaser releaser, string? loadOrder = null)
    {
        // A null loadOrder leaves a trailing bar, as in "category|name|".
        Asked.Add(category + "|" + name + "|" + loadOrder);
        var answer = new LinkCallBack<TextContent?>(true);
        if (Hold)
        {
            Held.Add(answer);
            return answer;
        }

        // An asset that was not added answers null, and the trigger comes before the caller
        // receives the object.
        answer.Trigger(Assets.GetValueOrDefault(category + "|" + name));
        return answer;
    }

    private sealed class Releaser(FakeTextAssets owner) : ITextAssetReleaser
    {
        /// <summary>
        /// Counts calls, not releasers: releasing the same one twice adds two.
        /// </summary>
        public void Release() => owner.Released++;
    }
}

/// <summary>Saved scripts handed to a recorded script cache.</summary>
internal sealed class FakeLuaSave(IReadOnlyList<KeyValuePair<string, byte[]>>? saved) : ILuaSaveLink
{
    public readonly List<string> Cached = [];

    public IReadOnlyList<KeyValuePair<string, byte[]>>? LoadSavedScripts() => saved;

    /// <summary>
    /// Keeps the keys in call order and drops the bytes.
    /// </summary>
    public void changeFastEncryptedLuaCache(string key, byte[] bytes) => Cached.Add(key);

    public bool AcceptScriptRow(Ferrum.Protocol.CommonLuaFunction row) => true;
}
