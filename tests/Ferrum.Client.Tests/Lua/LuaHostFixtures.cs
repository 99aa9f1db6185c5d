using System.Security.Cryptography;
using System.Text;
using Ferrum.Client.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Storage;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Lua;
using Ferrum.ScriptSign;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Lua;

/// <summary>Throwaway signing keys, made once per test run: the host's pair and a stranger's.</summary>
internal static class TestKeys
{
    private static readonly Lazy<SigningKeyPair> host = new(SigningKeyPair.Generate);
    private static readonly Lazy<SigningKeyPair> stranger = new(SigningKeyPair.Generate);

    public static SigningKeyPair Host => host.Value;

    public static SigningKeyPair Stranger => stranger.Value;

    /// <summary>The signed module of the Lua text <paramref name="chunk"/>.</summary>
    public static byte[] Signed(string chunk, SigningKeyPair? pair = null)
    {
        using RSA key = (pair ?? Host).OpenPrivate();
        return ScriptSigner.Sign(Encoding.UTF8.GetBytes(chunk), key);
    }

    /// <summary>A patch package of <paramref name="modules"/> with its manifest, signed with the host's key.</summary>
    public static byte[] Patch(IEnumerable<PCommonLuaFunction> modules, int group, long serial, string hash)
    {
        using RSA key = Host.OpenPrivate();
        return ScriptSigner.Patch(modules, group, serial, hash, key);
    }

    public static PCommonLuaFunction Module(string id, string chunk) => new() { LuaID = id, LuaContentBinary = Signed(chunk) };
}

/// <summary>A Lua host on a test host: the throwaway public key, thread checks on, a recorded load-error callback.</summary>
internal sealed class LuaHostScope
{
    /// <summary>The scripts' class module: it counts its loads and offers the object clearer.</summary>
    public const string ClassModule = "CLASS_LOADS = (CLASS_LOADS or 0) + 1 ClassHelper = { removeAllField = function(t) end } return ClassHelper";

    public LuaHostScope(string? publicKey = null, bool settingsAllowList = false)
    {
        Host = LuaExecuter.Instance!;
        var options = settingsAllowList ? LuaHostOptions.FromSettings(FerrumSettings.Current) : new LuaHostOptions();
        Host.Options = options with { SigningPublicKey = publicKey ?? TestKeys.Host.PublicKeyBase64, ThreadChecks = true };
        Host.Setup(true, LoadErrors.Add);
    }

    public LuaExecuter Host { get; }

    public List<string> LoadErrors { get; } = [];

    /// <summary>Stores the signed module of <paramref name="chunk"/> under <paramref name="key"/>.</summary>
    public LuaHostScope With(string key, string chunk)
    {
        Host.addCache(key, TestKeys.Signed(chunk));
        return this;
    }

    /// <summary>The plain cache as (key, bytes), to compare before and after.</summary>
    public List<KeyValuePair<string, byte[]>> Snapshot() =>
        Host.fastEncryptedLuaCache.Select(p => new KeyValuePair<string, byte[]>(p.Key, Host.endecrypt(p.Value))).ToList();
}

/// <summary>Waiting for chains on a test host.</summary>
internal static class Chains
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static List<T> Answers<T>(LinkCallBack<T> chain)
    {
        var seen = new List<T>();
        chain.SetCB_End(seen.Add);
        return seen;
    }

    public static T Run<T>(TestHost test, LinkCallBack<T> chain, float step = 0.25f)
    {
        var answer = Answers(chain);
        test.StepUntil(() => answer.Count > 0, Patience, step);
        return answer[0];
    }

    /// <summary>The answer of a chain that already holds it.</summary>
    public static T Now<T>(LinkCallBack<T> chain)
    {
        var answer = Answers(chain);
        return Assert.Single(answer);
    }
}
