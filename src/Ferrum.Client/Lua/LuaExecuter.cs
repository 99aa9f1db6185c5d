using System.Text;
using Ferrum.Client.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Storage;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Platform;

namespace Ferrum.Client.Lua;

/// <summary>
/// The host of the Lua VM: the main VM that every screen runs in, and the script cache, every module of the
/// running game masked with a key made for this run. The VM loads modules only from the cache, through a loader
/// that verifies each module's signature before the chunk is compiled.
/// </summary>
/// <remarks>Main thread only. One instance per runtime host, made on first use and kept across scene loads.</remarks>
public sealed partial class LuaExecuter : Singleton<LuaExecuter>
{
    /// <summary>The length of the run mask.</summary>
    public const int MaskLength = 1024;

    /// <summary>The scripts' class library, which every new main VM requires first.</summary>
    public const string ClassLibraryModule = "lib/class";

    /// <summary>The chunk that prepares every new main VM.</summary>
    public const string BootChunk = "local _=require_once or require('" + ClassLibraryModule + "')";

    /// <summary>The failed loads of <see cref="DisposeLuaEnv"/> before it gives up (the first and 10 retries).</summary>
    public const int DisposeAttempts = 11;

    /// <summary>The real-time pause between two attempts of <see cref="DisposeLuaEnv"/>.</summary>
    public const float DisposeRetrySeconds = 5f;

    /// <summary>The script cache: module key → the module's signed bytes masked with <see cref="FEncryptedKey"/>, in the order first stored.</summary>
    public readonly OrderedDictionary<string, byte[]> fastEncryptedLuaCache = new(StringComparer.Ordinal);

    /// <summary>The run mask; made when the host is created and never stored.</summary>
    public byte[] FEncryptedKey = [];

    /// <summary>Scripts may come from downloads; false: the scripts packed in the application only.</summary>
    public bool useOnlineScript;

    /// <summary>The cached scripts' total size for display: the number, one blank, the unit.</summary>
    public string cacheSize = "0 B";

    /// <summary>The cache changed since <see cref="cacheSize"/> was last computed.</summary>
    public bool needUpdateSize;

    /// <summary>The Lua asset constants.</summary>
    public ILuaAssetBundleConst? m_iconst;

    /// <summary>The scripts' object clearer ("ClassHelper.removeAllField" of the main VM); set and cleared with the VM.</summary>
    public LuaFunctionHandle? objKiller;

    /// <summary>Called with the normalised module name when the cache loader cannot find a module.</summary>
    public Action<string>? onLoadLuaError;

    private LuaVm? _mainluaEnv;
    private LuaHostOptions options = LuaHostOptions.FromSettings(FerrumSettings.Current);
    private ScriptSigning? signing;
    private bool signingRead;
    private AssetBundleDNS? _loaclDNS;

    /// <summary>
    /// Raised after <see cref="resetEnv"/> dropped the main VM, with the dropped VM, so that the bindings into it
    /// (the Lua UI creation, the game common module) let go.
    /// </summary>
    public event Action<LuaVm>? EnvDropped;

    /// <summary>What every VM gets and the signing key; from the settings unless set (tests give their own key).</summary>
    public LuaHostOptions Options
    {
        get => options;
        set
        {
            options = value ?? throw new ArgumentNullException(nameof(value));
            signing?.Dispose();
            signing = null;
            signingRead = false;
        }
    }

    /// <summary>The asset facade's load of script bundles; none until the asset layer installs it.</summary>
    public IScriptResourceLoader? ScriptResources { get; set; }

    /// <summary>The Lua behaviours' function-cache cleaning, run by <see cref="resetEnv"/>; none until the behaviours install it.</summary>
    public Action? CleanBehaviourCache { get; set; }

    /// <summary>The program's full clean-up (<c>Common.FullGC</c>), run by <see cref="DisposeLuaEnv"/>; none until start-up installs it.</summary>
    public Action? FullGC { get; set; }

    /// <summary>The rebuild of the UI layers' ray casters, run by <see cref="DisposeLuaEnv"/>; none until the UI installs it.</summary>
    public Action? ResetRaycaster { get; set; }

    /// <summary>Per class path of the Lua behaviours' binding cache, the names of its functions; none: an empty list is reported.</summary>
    public Func<IReadOnlyList<IReadOnlyList<string>>>? BehaviourFunctions { get; set; }

    /// <summary>The main VM, made on first read.</summary>
    public LuaVm mainluaEnv => _mainluaEnv ?? MakeMainEnv();

    /// <summary>Whether a main VM exists now (reading <see cref="mainluaEnv"/> would make one).</summary>
    public bool HasMainEnv => _mainluaEnv is not null;

    /// <summary>A catalogue of its own over the package's script files; made on first read.</summary>
    public AssetBundleDNS loaclDNS
    {
        get
        {
            if (_loaclDNS is null)
            {
                var iconst = m_iconst ?? throw new InvalidOperationException("the Lua constants are not set (SetConst)");
                var dns = new AssetBundleDNS((IAssetBundleConst)iconst, null, null);
                dns.LoadDef(LuaABCommon.getAllLocalLuaDef(iconst), false, string.Empty);
                _loaclDNS = dns;
            }

            return _loaclDNS;
        }
    }

    /// <summary>Stores the online-scripts switch and the load-error callback.</summary>
    /// <remarks>
    /// Also installs the host's side of the table load, whose script rows then pass the signature check, and the
    /// runtime's tween kit as the scripts' tweening facility unless another is installed.
    /// </remarks>
    public void Setup(bool useOnlineScript, Action<string>? onLoadLuaError)
    {
        this.useOnlineScript = useOnlineScript;
        this.onLoadLuaError = onLoadLuaError;
        GameDataLinks.Current.LuaSave = new LuaSaveLink(this);
        LuaServiceHooks.Tweening ??= new LuaTweenKitFacility();
        if (SaveDataManager.Options.MakeLuaSaveWork is null)
        {
            LuaSaveWork.Configure();
        }
    }

    /// <summary>Stores the Lua asset constants.</summary>
    public void SetConst(ILuaAssetBundleConst iconst) => m_iconst = iconst ?? throw new ArgumentNullException(nameof(iconst));

    /// <summary>cache[key] = <paramref name="val"/>, already masked; marks the size for recount.</summary>
    public void changeFastEncryptedLuaCache(string key, byte[] val)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(val);
        fastEncryptedLuaCache[key] = val;
        needUpdateSize = true;
        suffixIndex = null;
    }

    /// <summary>Stores the masked form of the plain <paramref name="val"/> under <paramref name="key"/>.</summary>
    public void addCache(string key, byte[] val) => changeFastEncryptedLuaCache(key, endecrypt(val));

    /// <summary>A new array: data[i] XOR key[i mod length of key].</summary>
    public static byte[] endecrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        var result = new byte[data.Length];
        if (key.Length == 0)
        {
            data.CopyTo(result, 0);
            return result;
        }

        for (int i = 0; i < data.Length; i++)
        {
            result[i] = (byte)(data[i] ^ key[i % key.Length]);
        }

        return result;
    }

    /// <summary>Masks or unmasks with the run mask.</summary>
    public byte[] endecrypt(byte[] data) => endecrypt(data, FEncryptedKey);

    /// <summary>Unmasks and decodes UTF-8.</summary>
    public string decrypt(byte[] data) => Encoding.UTF8.GetString(endecrypt(data));

    /// <summary>The UTF-8 bytes of <paramref name="data"/>, masked.</summary>
    public byte[] encrypt(string data) => endecrypt(Encoding.UTF8.GetBytes(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>The unmasked value of <paramref name="key"/>; none when the cache lacks it.</summary>
    public byte[]? GetPlain(string key) => fastEncryptedLuaCache.TryGetValue(key, out var masked) ? endecrypt(masked) : null;

    /// <summary>
    /// Loads every named script bundle and stores each, masked, in the cache. The chain answers null when all are
    /// stored; a bundle that fails leaves an empty entry under its failure marker.
    /// </summary>
    public LinkCallBack<object?> prepareScripts(IEnumerable<string> relPaths, Action<float, float>? progressCB, IResourceReleaser? resHolder)
    {
        ArgumentNullException.ThrowIfNull(relPaths);
        var timer = new CodeUseTimeCounter();
        var join = new GroupedLinkCallback();
        var combiner = progressCB is null ? null : new ActionCombinerProgressNormalize(progressCB);
        foreach (string name in relPaths)
        {
            join.AddCB(prepareScript(name, combiner?.getCB(), resHolder));
        }

        combiner?.FinishGetCB();
        return join.FinishAddCB().SafeSetCB(this, pairs =>
        {
            timer.printIfTime("prepareScripts:prepareScript");
            foreach (var pair in pairs)
            {
                if (pair is KeyValuePair<string, byte[]> module)
                {
                    changeFastEncryptedLuaCache(module.Key, endecrypt(module.Value));
                }
            }

            timer.printIfTime("prepareScripts:addCache");
            return LinkCallBack<object?>.DirectExec(null);
        });
    }

    /// <summary>Loads one script bundle through the asset facade and answers (lower-cased key, decoded bytes), or the failure marker with no bytes.</summary>
    public LinkCallBack<KeyValuePair<string, byte[]>> prepareScript(string relPath, Action<float, float>? progressCB, IResourceReleaser? resHolder)
    {
        ArgumentNullException.ThrowIfNull(relPath);
        string category = m_iconst?.LuaBundleCatName ?? "lua";
        string bndName = FileHelper.removeParent(relPath, category + "/");
        var loader = ScriptResources;
        if (loader is null)
        {
            Log.Error("prepareScript fail:no script loader installed|" + relPath);
            return LinkCallBack<KeyValuePair<string, byte[]>>.DirectExec(FailureMarker(bndName));
        }

        var methods = useOnlineScript ? AssetBundleDNS.Load_Method_DLoL_LLSA_LLR : AssetBundleDNS.Load_Method_LLSAFile;
        return loader.loadResource(category, bndName, 0, progressCB, methods, resHolder).SafeSetCB(this, result =>
        {
            if (!result.isSuccess)
            {
                Log.Error("prepareScript fail:" + result.err + "|" + result.path);
                return LinkCallBack<KeyValuePair<string, byte[]>>.DirectExec(FailureMarker(bndName));
            }

            byte[] bytes = result.Res switch
            {
                TextContent text => text.Bytes.ToArray(),
                string text => Encoding.UTF8.GetBytes(text),
                byte[] raw => raw,
                _ => [],
            };
            if (!(result.OriginPath ?? string.Empty).ToLowerInvariant().EndsWith(".lua", StringComparison.Ordinal))
            {
                bytes = DecodeContainer(bytes);
            }

            return LinkCallBack<KeyValuePair<string, byte[]>>.DirectExec(new(bndName.ToLowerInvariant(), bytes));
        });
    }

    /// <summary>A new VM with the host's module loaders, the allow-list and the thread-check option.</summary>
    public LuaVm GetEnv()
    {
        var vm = new LuaVm(new LuaVmOptions
        {
            Name = "lua",
            ThreadChecks = options.ThreadChecks,
            CsAllowList = options.CsAllowList,
            Assemblies = options.Assemblies,
        });
        vm.AddSearcher(SignedCacheSearcher);
#if DEBUG
        if (options.StreamingLoader)
        {
            vm.AddSearcher(SignedStreamingSearcher);
        }
#endif
        vm.AddSearcher(LastCacheSearcher);
        return vm;
    }

    /// <summary>A new table of the main VM whose metatable's "__index" is the global table.</summary>
    public LuaTableHandle NewTableWithGlobal() => mainluaEnv.NewTableWithGlobal();

    /// <summary>Runs <paramref name="luaStr"/> in the main VM with a fresh environment table; answers the chunk's results.</summary>
    /// <exception cref="ScriptError">The chunk does not compile or raised an error.</exception>
    public LuaResults NewTableDoString(string luaStr, string chunkName, out LuaTableHandle scriptEnv) =>
        NewTableDoStringWithGlobalVar(luaStr, null, chunkName, out scriptEnv);

    /// <summary>As <see cref="NewTableDoString"/>, after setting every pair of <paramref name="GlobalVar"/> in the environment.</summary>
    /// <exception cref="ScriptError">The chunk does not compile or raised an error.</exception>
    public LuaResults NewTableDoStringWithGlobalVar(string luaStr, IReadOnlyDictionary<string, object?>? GlobalVar, string chunkName, out LuaTableHandle scriptEnv)
    {
        scriptEnv = NewTableWithGlobal();
        if (GlobalVar is not null)
        {
            foreach (var (key, value) in GlobalVar)
            {
                scriptEnv.Set(key, value);
            }
        }

        return mainluaEnv.DoString(luaStr, chunkName, scriptEnv);
    }

    /// <summary>
    /// Drops the main VM (disposing it when asked) and answers it: clears the object clearer, cleans the behaviours'
    /// function cache, forgets the VM, then raises <see cref="EnvDropped"/>.
    /// </summary>
    public LuaVm? resetEnv(bool dispose)
    {
        objKiller?.Dispose();
        objKiller = null;
        var old = _mainluaEnv;
        if (old is not null && dispose && !old.TryDispose(out var held))
        {
            Log.Error("resetEnv: the VM stays open, compiled code holds " + string.Join("; ", held));
        }

        CleanBehaviourCache?.Invoke();
        _mainluaEnv = null;
        if (old is not null)
        {
            EnvDropped?.Invoke(old);
        }

        return old;
    }

    /// <summary>Clears the script cache and forgets the main VM and the object clearer, without disposing the VM.</summary>
    public void Reset()
    {
        fastEncryptedLuaCache.Clear();
        suffixIndex = null;
        needUpdateSize = true;
        objKiller?.Dispose();
        objKiller = null;
        _mainluaEnv = null;
    }

    /// <summary>
    /// Disposes a dropped VM, retrying every 5 s of real time while compiled code still holds its functions; answers
    /// false after <see cref="DisposeAttempts"/> failed attempts.
    /// </summary>
    public static LinkCallBack<bool> DisposeLuaEnv(LuaVm? delEnv, int reCount)
    {
        if (reCount >= DisposeAttempts)
        {
            Log.Error("DisposeLuaEnv: max retry...");
            return LinkCallBack<bool>.DirectExec(false);
        }

        var host = Instance;
        host?.FullGC?.Invoke();
        host?.ResetRaycaster?.Invoke();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true);
        if (delEnv is not null && !delEnv.IsDisposed)
        {
            delEnv.Collect();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true);
            foreach (string held in delEnv.DescribeHeldFunctions())
            {
                Log.Info("chunk: held " + held);
            }
        }

        try
        {
            delEnv?.Dispose();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true);
        }
        catch (LuaVmInUseException e)
        {
            Log.Error(e.Message);
            Log.Error("In use Lua BH FUNC:" + CJSONConvet.SerializeObject_Row(host?.BehaviourFunctions?.Invoke() ?? []));
            var delayer = HelpDelayer.Instance;
            if (delayer is null)
            {
                return LinkCallBack<bool>.DirectExec(false);
            }

            return delayer.DelayDoLCB(DisposeRetrySeconds, true).SetCB(_ => DisposeLuaEnv(delEnv, reCount + 1));
        }

        if (reCount >= 1)
        {
            Log.Error("DisposeLuaEnv Success with retry:" + reCount);
        }

        return LinkCallBack<bool>.DirectExec(true);
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        base.OnCreated();
        FEncryptedKey = new byte[MaskLength];
        for (int i = 0; i < MaskLength; i++)
        {
            FEncryptedKey[i] = (byte)(SharedRandom.Unit() * 255.0);
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!needUpdateSize)
        {
            return;
        }

        needUpdateSize = false;
        long total = 0;
        foreach (var value in fastEncryptedLuaCache.Values)
        {
            total += value.Length;
        }

        var size = DataCommon.getFileSizeString(total);
        cacheSize = size.Key.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + size.Value;
    }

    private static KeyValuePair<string, byte[]> FailureMarker(string bndName) => new("/*fail:" + bndName + ":*/", []);

    private static byte[] DecodeContainer(byte[] bytes)
    {
        if (LuaCommon.TryDecode(bytes) is { } decoded)
        {
            return decoded;
        }

        // Kept undecoded: the signature check refuses the module when it is required.
        Log.Error(string.Empty);
        return bytes;
    }

    private LuaVm MakeMainEnv()
    {
        var vm = GetEnv();
        try
        {
            vm.DoString(BootChunk, "LEX");
        }
        catch (ScriptError e)
        {
            // A script error stops that script, never the game: the VM stays, its scripts fail on their own.
            Log.Error("LEX: " + e.Message);
        }

        vm.TryGetPath<LuaFunctionHandle>("ClassHelper.removeAllField", out var killer);
        _mainluaEnv = vm;
        objKiller = killer;
        return vm;
    }
}
