/*
 * Setup builds one host, an RSA key pair and 1500 signed Lua chunks held in memory, which the
 * benchmarks share through fields. The preparation benchmark resets the executer, loads the chunks
 * through MemoryScripts and requires them in a VM it disposes afterwards. The save benchmark works
 * on the same executer, so FillBigCache must reset it and load the large entries before each
 * iteration. Cleanup disposes the host before deleting the folder the host was given for its
 * persistent data.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Ferrum.Client.Assets;
using Ferrum.Client.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Hosting;

namespace Ferrum.Benchmarks;

/// <summary>
/// The Lua host at a full game's size: preparing 1500 signed modules into the masked cache and requiring each once
/// in a new VM (every name reached through the suffix index, as packed scripts are), and saving a 5 MB cache as the
/// saved patch.
/// </summary>
[MemoryDiagnoser]
public class LuaHostBenchmarks
{
    private const int ModuleCount = 1500;

    /// <summary>
    /// The GUID gives each benchmark instance its own folder, so one run can't find files left by
    /// another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ferrum-bench-lua-" + Guid.NewGuid().ToString("N"));
    private RuntimeHost host = null!;
    private LuaExecuter lua = null!;
    private MemoryScripts scripts = null!;
    private string[] names = [];
    private string requireAll = string.Empty;
    private KeyValuePair<string, byte[]>[] bigCache = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new RuntimeHost(new RuntimeOptions { DeviceId = "bench-device", ThreadChecks = false, PersistentDataPath = folder });
        using var rsa = RSA.Create(ScriptSigning.KeyBits);
        lua = LuaExecuter.Instance!;
        // Only the public half of the key is exported here; the private half stays in the local
        // rsa object and signs the chunks below.
        lua.Options = new LuaHostOptions { SigningPublicKey = Convert.ToBase64String(ScriptSigning.WriteBlob(rsa.ExportParameters(false))), ThreadChecks = false };
        lua.Setup(true, null);
        scripts = new MemoryScripts();
        names = new string[ModuleCount];
        var require = new StringBuilder();
        for (int i = 0; i < ModuleCount; i++)
        {
            string name = "ui/folder" + (i % 30) + "/module" + i;
            // One module has three spellings: for i = 31 the prepared name is
            // "lua/LuaC/ui/folder1/module31", the loader's key is "LuaC/ui/folder1/module31" and
            // the script requires "ui/folder1/module31".
            names[i] = "lua/LuaC/" + name;
            byte[] chunk = Encoding.UTF8.GetBytes("local M = {} function M.f(x) return x + " + i + " end return M");
            // The signature comes first and the chunk follows it directly, with no length field
            // between them.
            scripts.Files["LuaC/" + name] = [.. rsa.SignData(chunk, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1), .. chunk];
            require.Append("require('").Append(name).Append("')\n");
        }

        requireAll = require.ToString();
        lua.ScriptResources = scripts;
        var random = new Random(5);
        // 512 entries of 10 KB make 5 MB, and the fixed seed gives the same bytes in each run.
        bigCache = Enumerable.Range(0, 512).Select(i =>
        {
            var bytes = new byte[10 * 1024];
            random.NextBytes(bytes);
            return new KeyValuePair<string, byte[]>("big/module" + i, bytes);
        }).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Benchmark]
    public int Prepare1500ThenRequireEach()
    {
        lua.Reset();
        // The marker is not null, so the check below fails both when the callback has not yet run
        // and when it ran with a non-null value.
        object? done = "pending";
        lua.prepareScripts(names, null, null).SetCB_End(v => done = v);
        if (done is not null)
        {
            throw new InvalidOperationException("the scripts were not prepared");
        }

        using var vm = lua.GetEnv();
        vm.DoString(requireAll, "bench");
        return lua.fastEncryptedLuaCache.Count;
    }

    [IterationSetup(Target = nameof(SaveLua5MB))]
    public void FillBigCache()
    {
        lua.Reset();
        foreach (var (key, bytes) in bigCache)
        {
            lua.changeFastEncryptedLuaCache(key, bytes);
        }
    }

    [Benchmark]
    public bool SaveLua5MB() => LuaPatcher.SaveLua();

    private sealed class MemoryScripts : IScriptResourceLoader
    {
        public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Completes at once with the stored bytes and ignores the progress and load-method
        /// arguments; a name missing from Files throws KeyNotFoundException.
        /// </summary>
        public LinkCallBack<ScriptResourceResult> loadResource(string category, string name, int options, Action<float, float>? progressCB, IReadOnlyList<LoadMethod> loadMethods, IResourceReleaser? resHolder) =>
            LinkCallBack<ScriptResourceResult>.DirectExec(new ScriptResourceResult { isSuccess = true, Res = Files[name], OriginPath = name + ".lua", path = name });
    }
}
