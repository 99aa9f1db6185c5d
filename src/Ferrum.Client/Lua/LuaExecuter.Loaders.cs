using Ferrum.Client.Assets;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;

namespace Ferrum.Client.Lua;

public sealed partial class LuaExecuter
{
    /// <summary>The debugger's module name, which neither loader answers.</summary>
    public const string DebuggerModule = "emmy_core";

    // Suffix → the first stored key that equals it or ends with "/" + it; rebuilt after any change of the cache.
    private Dictionary<string, string>? suffixIndex;

    /// <summary>
    /// The chunk of a signed module: the bytes after the 384-byte signature, or the failure that <c>require</c>
    /// raises (name + " length less than 384!", name + " has invalid signature!"). Without a public key every
    /// module is refused.
    /// </summary>
    public LuaModuleAnswer VerifySignedModule(string name, byte[] signedBytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(signedBytes);
        if (!signingRead)
        {
            signingRead = true;
            signing = ScriptSigning.FromBase64(options.SigningPublicKey, out string problem);
            if (signing is null)
            {
                Log.Error(problem);
            }
        }

        if (signing is null)
        {
            return signedBytes.Length < ScriptSigning.SignatureLength ? ScriptSigning.LengthRefusal(name) : ScriptSigning.SignatureRefusal(name);
        }

        return signing.Verify(name, signedBytes);
    }

    /// <summary>
    /// The module <paramref name="name"/> from the cache, unmasked: the name is normalised (the last segment's dots
    /// become "/", all lower case) and written back; then the exact key, name + "/init", and the first stored key
    /// ending with "/" + name. None when not found, with an error line and the load-error callback when reporting.
    /// </summary>
    public byte[]? FECacheLoader(ref string name, bool reportFailure = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        name = NormaliseModuleName(name);
        if (fastEncryptedLuaCache.TryGetValue(name, out var masked))
        {
            return endecrypt(masked);
        }

        if (!name.EndsWith("init", StringComparison.Ordinal))
        {
            string init = name + "/init";
            var folder = FECacheLoader(ref init, false);
            if (folder is { Length: > 0 })
            {
                return folder;
            }
        }

        suffixIndex ??= BuildSuffixIndex();
        if (suffixIndex.TryGetValue(name, out var key))
        {
            Log.Info("FECache redirect:" + key);
            return endecrypt(fastEncryptedLuaCache[key]);
        }

        if (reportFailure)
        {
            Log.Error("FECache Load Fail:" + name);
            onLoadLuaError?.Invoke(name);
        }

        return null;
    }

    /// <summary>Whether the cache holds a non-empty module <paramref name="name"/>, found as <see cref="FECacheLoader"/> finds it, without a failure line.</summary>
    public bool HasModule(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return FECacheLoader(ref name, false) is { Length: > 0 };
    }

    /// <summary>The last loader: logs "LNF:" + name and answers an empty module, so the <c>require</c> succeeds.</summary>
    public static byte[] LastCacheLoader(ref string name)
    {
        Log.Error("LNF:" + name);
        return [];
    }

#if DEBUG
    /// <summary>
    /// Development builds only: the module straight from the package's script files, without the cache. The caller
    /// checks its signature like any other; no VM installs it unless <see cref="LuaHostOptions.StreamingLoader"/> asks.
    /// </summary>
    public byte[]? streamingLoader(ref string name)
    {
        Log.Info("Lua Load STMAss:" + name);
        string category = m_iconst?.LuaBundleCatName ?? "lua";
        string bare = FileHelper.removeParent(name, category + "/");
        byte[]? bytes = null;
        foreach (var candidate in loaclDNS.get_probe_List(category, bare, AssetBundleDNS.Load_Method_LLSAFile))
        {
            string path = candidate.path.StartsWith(AssetBundleDNS.PathHead_DirectFile, StringComparison.Ordinal)
                ? candidate.path[AssetBundleDNS.PathHead_DirectFile.Length..]
                : candidate.path;
            if (File.Exists(path))
            {
                bytes = File.ReadAllBytes(path);
            }
        }

        return bytes;
    }

    private LuaModuleAnswer SignedStreamingSearcher(ref string name) =>
        name == DebuggerModule || streamingLoader(ref name) is not { } bytes ? LuaModuleAnswer.None : VerifySignedModule(name, bytes);
#endif

    /// <summary>The module key of a <c>require</c> name: the last segment's dots become "/", then all lower case.</summary>
    public static string NormaliseModuleName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int slash = name.LastIndexOf('/');
        string head = name[..(slash + 1)];
        string last = name[(slash + 1)..].Replace('.', '/');
        return (head + last).ToLowerInvariant();
    }

    private LuaModuleAnswer SignedCacheSearcher(ref string name)
    {
        if (name == DebuggerModule)
        {
            return LuaModuleAnswer.None;
        }

        var bytes = FECacheLoader(ref name);
        return bytes is null ? LuaModuleAnswer.None : VerifySignedModule(name, bytes);
    }

    private static LuaModuleAnswer LastCacheSearcher(ref string name) =>
        name == DebuggerModule ? LuaModuleAnswer.None : LuaModuleAnswer.Found(LastCacheLoader(ref name));

    private Dictionary<string, string> BuildSuffixIndex()
    {
        var index = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string key in fastEncryptedLuaCache.Keys)
        {
            string lower = key.ToLowerInvariant();
            index.TryAdd(lower, key);
            for (int slash = lower.IndexOf('/'); slash >= 0; slash = lower.IndexOf('/', slash + 1))
            {
                index.TryAdd(lower[(slash + 1)..], key);
            }
        }

        return index;
    }
}
