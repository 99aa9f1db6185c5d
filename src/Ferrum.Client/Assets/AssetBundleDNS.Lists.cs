using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using Ferrum.Client.Lua;
using Ferrum.Client.Net;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Storage;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Routines;
using Newtonsoft.Json;

namespace Ferrum.Client.Assets;

/// <summary>Decoding lists, the online list and the saved list.</summary>
public partial class AssetBundleDNS
{
    /// <summary>Tries passed to the HTTP helpers: in effect, until the network answers.</summary>
    public const long OnlineRetries = 999999;

    /// <summary>Real-time pause before the hash document is asked for again.</summary>
    public const float RefetchSeconds = 3f;

    /// <summary>Downloaded lists that do not inflate or decode before the saved list is kept instead.</summary>
    public const int MaxUnusableLists = 5;

    /// <summary>The last list downloaded in this run (hash URL, hash, inflated bytes), for saving; none until then.</summary>
    public (string Url, string Hash, byte[] Bytes)? lastSavableAssetPaths;

    /// <summary>Decodes a protobuf list and merges it; false for no bytes or bytes that do not decode (logged).</summary>
    public bool LoadDefProto(byte[]? bytes, bool merge, string? prefix, string? debugTag)
    {
        if (bytes is null || bytes.Length == 0)
        {
            return false;
        }

        var list = DecodeList(bytes);
        if (list is null)
        {
            Log.Error("LoadDef fail:" + debugTag + "|" + bytes.Length + "|" + JsonConvert.SerializeObject(bytes));
            return false;
        }

        return LoadDef(list.namePathList, merge, prefix);
    }

    /// <summary>The chain form of <see cref="LoadDefProto(byte[], bool, string, string)"/>: decodes when the bytes arrive.</summary>
    public LinkCallBack<bool> LoadDefProto(LinkCallBack<byte[]?> bytes, bool merge, string? prefix, string? debugTag)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return bytes.SetCB(b => LinkCallBack<bool>.DirectExec(LoadDefProto(b, merge, prefix, debugTag)));
    }

    /// <summary>Decodes a JSON array of entries and merges it; false for no text or text that does not decode (logged).</summary>
    public bool LoadDefJson(string? text, bool merge, string? prefix)
    {
        if (text is null)
        {
            return false;
        }

        List<BuiltAssetBundle>? entries;
        try
        {
            entries = JsonConvert.DeserializeObject<List<BuiltAssetBundle>>(text);
        }
        catch (JsonException)
        {
            entries = null;
        }

        if (entries is null)
        {
            Log.Error("LoadDef fail:" + text);
            return false;
        }

        return LoadDef(entries, merge, prefix);
    }

    /// <summary>The chain form of <see cref="LoadDefJson(string, bool, string)"/>.</summary>
    public LinkCallBack<bool> LoadDefJson(LinkCallBack<string?> text, bool merge, string? prefix)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.SetCB(t => LinkCallBack<bool>.DirectExec(LoadDefJson(t, merge, prefix)));
    }

    /// <summary>
    /// The inflated list of the current version: the hash document at <paramref name="hashUrl"/> names it, the
    /// saved copy answers when its hash matches (unless <paramref name="noCache"/>), else it is downloaded from
    /// <paramref name="hashToUrl"/>(hash) and becomes the pending list. Only web entries of a server list are kept.
    /// </summary>
    /// <remarks>
    /// An unreachable or unusable hash document is asked for again every 3 s for as long as it takes; a list that
    /// does not inflate or decode starts over from the hash document, and after 5 of them the answer is empty bytes.
    /// </remarks>
    public LinkCallBack<byte[]?> getDefJSONByHashCompressedURL(string hashUrl, Func<string, string> hashToUrl, bool noCache)
    {
        ArgumentNullException.ThrowIfNull(hashUrl);
        ArgumentNullException.ThrowIfNull(hashToUrl);
        return FetchOnlineList(hashUrl, hashToUrl, noCache, 0);
    }

    /// <summary>The body at <paramref name="url"/>, with (in effect) endless retries when <paramref name="retry"/>, else one attempt.</summary>
    public LinkCallBack<string?> getDefJSONByURL(string url, bool retry) =>
        HttpCommon.getTextFromWebReq(url, retry ? OnlineRetries : 0, m_iconst.ASSETBUNDLE_DL_TIMEOUT);

    /// <summary>The latest saved list (web entries only), or empty bytes.</summary>
    public byte[] getDefJSONByCache() => SavedBytes(m_saveWork?.Load());

    /// <summary>The latest saved list (web entries only), or empty bytes.</summary>
    public byte[] LoadAssetPathsCache() => SavedBytes(m_saveWork?.Load());

    /// <summary>The list saved for <paramref name="url"/> when its hash is <paramref name="hash"/> (web entries only), else empty bytes.</summary>
    public byte[] LoadAssetPaths(string url, string hash)
    {
        ArgumentNullException.ThrowIfNull(url);
        var saved = m_saveWork?.Load(StorageKey(url));
        return saved is not null && string.Equals(saved.hash, hash, StringComparison.Ordinal) ? SavedBytes(saved) : [];
    }

    /// <summary>Forgets every saved list, then saves this one for <paramref name="url"/>.</summary>
    public void SaveAssetPaths(string url, string hash, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (m_saveWork is null)
        {
            return;
        }

        m_saveWork.Remove();
        m_saveWork.Save(new SavingAssetList { hash = hash, ListStr = bytes }, StorageKey(url));
    }

    /// <summary>Saves the pending list, when one was downloaded in this run.</summary>
    public void saveLastAssetPaths()
    {
        if (lastSavableAssetPaths is var (url, hash, bytes))
        {
            SaveAssetPaths(url, hash, bytes);
        }
    }

    /// <summary>
    /// The list in <paramref name="bytes"/> keeping only entries whose formatted path is a web address, each other
    /// entry dropped with one error line, encoded again; none when the bytes do not decode.
    /// </summary>
    /// <remarks>A server document must never make the client read a local file or resource.</remarks>
    public byte[]? FilterServerList(byte[] bytes)
    {
        var list = DecodeList(bytes);
        if (list is null)
        {
            return null;
        }

        string root = m_iconst.localBundleRootPath;
        list.namePathList.RemoveAll(entry =>
        {
            string path = (entry.bundle_path ?? string.Empty).Replace(BuiltAssetBundle.RootPathToken, root, StringComparison.Ordinal);
            if (path.StartsWith(BaseCommon.PathHead_Http, StringComparison.OrdinalIgnoreCase) || path.StartsWith(BaseCommon.PathHead_Https, StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }

            Log.Error("server list entry refused:" + entry.bundle_name + "|" + entry.bundle_path);
            return true;
        });
        return list.ToBytes();
    }

    /// <summary>The storage key of a hash URL: the MD5 of its UTF-8 bytes, lower-case hexadecimal.</summary>
    public static string StorageKey(string url) => MD5Crypt.MD5Hex(Encoding.UTF8.GetBytes(url));

    [GeneratedRegex("^[A-Za-z0-9_]{1,128}$", RegexOptions.CultureInvariant)]
    private static partial Regex HashForm();

    private static BuiltAssetBundleList? DecodeList(byte[] bytes)
    {
        try
        {
            return BuiltAssetBundleList.FromBytes(bytes);
        }
        catch (InvalidDataException e)
        {
            Log.Exception(e);
            return null;
        }
    }

    private static byte[]? Inflate(byte[]? compressed)
    {
        if (compressed is null || compressed.Length == 0)
        {
            return null;
        }

        try
        {
            using var input = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
            return GZipUtil.ReadCapped(input, GZipUtil.MaxInflatedBytes(FerrumSettings.Current));
        }
        catch (InvalidDataException e)
        {
            Log.Error("bundle list does not inflate: " + e.Message);
            return null;
        }
    }

    private byte[] SavedBytes(SavingAssetList? saved) =>
        saved?.ListStr is { Length: > 0 } bytes && FilterServerList(bytes) is { } kept ? OnTheCurrentLoopbackServer(kept, Common.gatewayLink) : [];

    /// <summary>
    /// The saved list with every address on a loopback server moved to the port of <paramref name="gatewayLink"/>,
    /// when that is a loopback server too: a server in this machine binds free ports each run, so the port a list
    /// was saved with is gone at the next start. Lists of other servers are answered unchanged.
    /// </summary>
    public static byte[] OnTheCurrentLoopbackServer(byte[] bytes, string? gatewayLink)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!Uri.TryCreate(gatewayLink, UriKind.Absolute, out var gateway) || !gateway.IsLoopback || DecodeList(bytes) is not { } list)
        {
            return bytes;
        }

        bool moved = false;
        foreach (var entry in list.namePathList)
        {
            if (Uri.TryCreate(entry.bundle_path, UriKind.Absolute, out var address) && address.IsLoopback && address.Port != gateway.Port
                && string.Equals(address.Scheme, gateway.Scheme, StringComparison.OrdinalIgnoreCase))
            {
                entry.bundle_path = new UriBuilder(address) { Host = gateway.Host, Port = gateway.Port }.Uri.AbsoluteUri;
                moved = true;
            }
        }

        return moved ? list.ToBytes() : bytes;
    }

    private LinkCallBack<byte[]?> FetchOnlineList(string hashUrl, Func<string, string> hashToUrl, bool noCache, int unusable)
    {
        int timeout = m_iconst.ASSETBUNDLE_DL_TIMEOUT;
        return HttpCommon.getTextFromWebReq(hashUrl, OnlineRetries, timeout).SetCB(body =>
        {
            var doc = body is null ? null : CJSONConvet.DeserializeObject<HashControlStruct>(body);
            if (doc is null)
            {
                return Again(hashUrl, hashToUrl, noCache, unusable);
            }

            string hash = doc.hash ?? string.Empty;
            if (!HashForm().IsMatch(hash))
            {
                Log.Error("bundle list hash refused:" + JsonConvert.ToString(hash));
                return Again(hashUrl, hashToUrl, noCache, unusable);
            }

            if (!noCache)
            {
                byte[] saved = LoadAssetPaths(hashUrl, hash);
                if (saved.Length > 0)
                {
                    return LinkCallBack<byte[]?>.DirectExec(saved);
                }
            }

            return HttpCommon.getDataFromWebReq(hashToUrl(hash), OnlineRetries, timeout).SetCB(data =>
            {
                byte[]? inflated = Inflate(data);
                byte[]? list = inflated is null ? null : FilterServerList(inflated);
                if (list is null)
                {
                    if (unusable + 1 >= MaxUnusableLists)
                    {
                        Log.Error("online bundle list unusable, keeping the saved list");
                        return LinkCallBack<byte[]?>.DirectExec([]);
                    }

                    return Again(hashUrl, hashToUrl, noCache, unusable + 1);
                }

                lastSavableAssetPaths = (hashUrl, hash, list);
                return LinkCallBack<byte[]?>.DirectExec(list);
            });
        });
    }

    private LinkCallBack<byte[]?> Again(string hashUrl, Func<string, string> hashToUrl, bool noCache, int unusable) =>
        LinkCallBack<object>.FromYield(new HoldRealtime(RefetchSeconds), null).SetCB(_ => FetchOnlineList(hashUrl, hashToUrl, noCache, unusable));
}
