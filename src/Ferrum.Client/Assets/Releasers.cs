using System.Globalization;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Assets;

/// <summary>A releaser that fires its callbacks and its chained releasers once, in request order.</summary>
/// <remarks>Main thread only.</remarks>
public class ResourceReleaserBase : IResourceReleaser
{
    /// <summary>The release callbacks handed out, in request order.</summary>
    public readonly List<LinkCallBack<object>> releaseLCB = [];

    /// <summary>The chained releasers.</summary>
    public readonly HashSet<IResourceReleaser> subReleaser = [];

    /// <summary>The tag text.</summary>
    public string? sysTag = string.Empty;

    private bool isReleased;

    /// <inheritdoc/>
    public string? tag => sysTag;

    /// <inheritdoc/>
    public bool released => isReleased;

    /// <inheritdoc/>
    public LinkCallBack<object> GetOnReleaseCB()
    {
        var link = new LinkCallBack<object>(false);
        releaseLCB.Add(link);
        return link;
    }

    /// <inheritdoc/>
    public void addSubRelease(IResourceReleaser? releaser)
    {
        if (releaser is null || releaser.released)
        {
            return;
        }

        if (isReleased)
        {
            releaser.Release();
            return;
        }

        subReleaser.Add(releaser);
    }

    /// <inheritdoc/>
    public void Release() => Trigger();

    /// <inheritdoc/>
    public void setTag(string? tag) => sysTag = tag;

    /// <summary>Releases once: the callbacks with null, in request order, then the chained releasers.</summary>
    public void Trigger()
    {
        if (isReleased)
        {
            return;
        }

        isReleased = true;
        foreach (var link in releaseLCB.ToArray())
        {
            link.Trigger(null!);
        }

        foreach (var sub in subReleaser.ToArray())
        {
            sub.Release();
        }
    }
}

/// <summary>A releaser that fires when every holder has dropped it: its release then runs on the main thread in a later frame.</summary>
public sealed class DestuctorMReleaser : ResourceReleaserBase
{
    private readonly MainThreadExecutor? mainThread;

    /// <summary>Made on the main thread, which makes sure the main-thread executor exists.</summary>
    public DestuctorMReleaser()
    {
        mainThread = MainThreadExecutor.Instance;
    }

    /// <summary>Only hands the release to the main thread; a finalizer does no engine work.</summary>
    ~DestuctorMReleaser()
    {
        if (released || mainThread is null)
        {
            return;
        }

        try
        {
            mainThread.AddJob(Trigger);
        }
        catch (Exception e)
        {
            Log.Warning("DestuctorMReleaser: release not handed to the main thread: " + e.Message);
        }
    }
}

/// <summary>
/// The releaser of a scene object, shared by every handle made for it: it fires when the object is destroyed.
/// On an object that is not active yet it stands aside for the releaser of an active child object ":ROBJ".
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class ComponentMReleaser : Component, IResourceReleaser
{
    private static readonly HostScoped<LeakRegister> registers = new(static _ => new LeakRegister());

    /// <summary>The releaser the handles use.</summary>
    public readonly ResourceReleaserBase baseReleaser = new();

    /// <summary>The last tag set.</summary>
    public string? D_SysTag;

    /// <summary>The debug id, -1 until registered.</summary>
    public long did = -1;

    /// <summary>Set by the object's creation call.</summary>
    public bool awaked;

    /// <summary>The child releaser that stands in for this one, or none.</summary>
    public ComponentMReleaser? redirectedReleaser;

    private MainThreadExecutor? mainThread;

    /// <inheritdoc/>
    public string? tag => baseReleaser.tag;

    /// <inheritdoc/>
    public bool released => baseReleaser.released;

    /// <summary>Registered scene objects by debug id (scripts and debugging only).</summary>
    public static Dictionary<long, (SceneObject Obj, string Name)> leakDetection => Register.leakDetection;

    /// <summary>The scene paths of registered objects by debug id.</summary>
    public static Dictionary<long, string> leakDetectionLog => Register.leakDetectionLog;

    private static LeakRegister Register => registers.Current ?? throw new InvalidOperationException("no runtime host for this flow");

    /// <inheritdoc/>
    public LinkCallBack<object> GetOnReleaseCB() => baseReleaser.GetOnReleaseCB();

    /// <inheritdoc/>
    public void addSubRelease(IResourceReleaser? releaser) => baseReleaser.addSubRelease(releaser);

    /// <inheritdoc/>
    public void Release() => baseReleaser.Release();

    /// <inheritdoc/>
    public void setTag(string? tag)
    {
        baseReleaser.setTag(tag);
        D_SysTag = tag;
    }

    /// <summary>Registers the object in the leak register once.</summary>
    public void addLeakCheck()
    {
        if (did != -1)
        {
            return;
        }

        var register = Register;
        did = register.debugID++;
        register.leakDetection[did] = (Owner, Owner.Name);
        register.leakDetectionLog[did] = BaseCommon.GetGameObjectPath(Owner);
    }

    /// <summary>Logs the registered objects destroyed without their destroy call.</summary>
    public static void showLeak()
    {
        var register = Register;
        var leaked = register.leakDetection.Where(e => !SceneObject.IsAlive(e.Value.Obj)).Select(e => e.Key).ToList();
        Log.Error("ResLeak:" + CJSONConvet.SerializeObject(leaked));
        Log.Error("ResLog:" + CJSONConvet.SerializeObject(leaked.Where(register.leakDetectionLog.ContainsKey).ToDictionary(id => id, id => register.leakDetectionLog[id])));
        Log.Error("ResLog ALLA:" + CJSONConvet.SerializeObject(register.leakDetectionLog));
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        awaked = true;
        mainThread = MainThreadExecutor.Instance;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        baseReleaser.Trigger();
        GC.SuppressFinalize(this);
        if (did != -1 && registers.Current is { } register)
        {
            register.leakDetection.Remove(did);
            register.leakDetectionLog.Remove(did);
        }
    }

    /// <summary>A component reclaimed without its destroy call hands its release to the main thread.</summary>
    ~ComponentMReleaser()
    {
        if (baseReleaser.released || mainThread is null)
        {
            return;
        }

        try
        {
            mainThread.AddJob(baseReleaser.Trigger);
        }
        catch (Exception e)
        {
            Log.Warning("ComponentMReleaser: release not handed to the main thread: " + e.Message);
        }
    }

    private sealed class LeakRegister
    {
        public long debugID;
        public readonly Dictionary<long, (SceneObject Obj, string Name)> leakDetection = [];
        public readonly Dictionary<long, string> leakDetectionLog = [];
    }
}

/// <summary>Picks the inner releaser for an owner.</summary>
public static class CommonReleaser
{
    /// <summary>The name ending of the stand-in object of an owner that is not active yet.</summary>
    public const string RedirectSuffix = ":ROBJ";

    /// <summary>
    /// A new <see cref="DestuctorMReleaser"/> without a scene-object owner; else the object's component releaser,
    /// added when missing, or the releaser of its ":ROBJ" child when the object was not active.
    /// </summary>
    public static IResourceReleaser getReleaser(object? owner)
    {
        if (owner is not SceneObject obj)
        {
            return new DestuctorMReleaser();
        }

        if (obj.Get<ComponentMReleaser>() is { } existing)
        {
            return existing.redirectedReleaser ?? (IResourceReleaser)existing;
        }

        var added = obj.Add<ComponentMReleaser>();
        if (added.awaked)
        {
            return added;
        }

        // The object is inactive, so the new component has had no creation call and would never get its destroy
        // call: a child made active first (so its component is created) and then moved under it stands in.
        var child = new SceneObject(nameof(ComponentMReleaser) + RedirectSuffix);
        var standIn = child.Add<ComponentMReleaser>();
        child.Placement.Reparent(obj.Placement, keepWorld: false);
        added.redirectedReleaser = standIn;
        return standIn;
    }
}

/// <summary>
/// The per-owner usage handle: its tag, prefix + "_" + a number unique for the run, is the usage key of every load
/// made under it. Releasing it, by hand or through its inner releaser, hands every bundle and resource use of the tag
/// back to both loaders, once.
/// </summary>
/// <remarks>Made and released on the main thread; a handle dropped unreleased is released there in a later frame.</remarks>
public sealed class CommonABAutoMReleaser : IResourceReleaser, global::ITextAssetReleaser
{
    private static long idInc;

    private readonly MainThreadExecutor? mainThread;
    private string? uniqueTag;
    private CommonAssetBundleManger? _CABM;
    private IResourceReleaser? _mIResourceReleaser;
    private bool isReleased;

    /// <summary>Makes a handle with a new unique tag over <paramref name="inner"/>.</summary>
    public CommonABAutoMReleaser(string? prefix, IResourceReleaser inner, CommonAssetBundleManger? facade)
    {
        ArgumentNullException.ThrowIfNull(inner);
        if (facade is null)
        {
            Log.Error("CommonABAutoMReleaser|CABM is null:" + prefix);
        }

        uniqueTag = prefix + "_" + Interlocked.Increment(ref idInc).ToString(CultureInfo.InvariantCulture);
        _CABM = facade;
        _mIResourceReleaser = inner;
        mainThread = MainThreadExecutor.Instance;
        inner.GetOnReleaseCB().SetCB_End(_ => Release());
    }

    /// <inheritdoc/>
    public string? tag => uniqueTag;

    /// <inheritdoc/>
    public bool released => isReleased;

    /// <summary>The handle was dropped unreleased and has been released since.</summary>
    public bool destoryed { get; private set; }

    /// <summary>The inner releaser, or none once destroyed.</summary>
    public IResourceReleaser? Inner => _mIResourceReleaser;

    /// <summary>A handle for <paramref name="owner"/> (a scene object, another object or none) with <paramref name="prefix"/>.</summary>
    public static CommonABAutoMReleaser create(object? owner, string? prefix, CommonAssetBundleManger? facade)
    {
        var inner = CommonReleaser.getReleaser(owner);
        if (owner is not null && prefix is { Length: 0 })
        {
            prefix = owner is SceneObject obj ? "GO:" + obj.Name : owner.GetType().FullName;
        }

        var handle = new CommonABAutoMReleaser(prefix, inner, facade);
        inner.setTag(prefix);
        return handle;
    }

    /// <inheritdoc/>
    public LinkCallBack<object> GetOnReleaseCB() => (_mIResourceReleaser ?? new ResourceReleaserBase()).GetOnReleaseCB();

    /// <inheritdoc/>
    public void addSubRelease(IResourceReleaser? releaser)
    {
        if (_mIResourceReleaser is { } inner)
        {
            inner.addSubRelease(releaser);
        }
        else
        {
            releaser?.Release();
        }
    }

    /// <summary>The unique tag never changes.</summary>
    public void setTag(string? tag)
    {
    }

    /// <inheritdoc/>
    public void Release()
    {
        if (isReleased)
        {
            return;
        }

        isReleased = true;
        GC.SuppressFinalize(this);
        if (_CABM is { } facade)
        {
            facade.ReleaseBundle(this);
            facade.ReleaseResourse(this);
        }
        else
        {
            Log.Error("_CABM is null:" + uniqueTag);
        }

        _mIResourceReleaser?.Release();
        uniqueTag = null;
    }

    /// <summary>Only hands the release to the main thread; a finalizer does no engine work.</summary>
    ~CommonABAutoMReleaser()
    {
        if (isReleased || mainThread is null)
        {
            return;
        }

        try
        {
            mainThread.AddJob(() =>
            {
                Release();
                _CABM = null;
                _mIResourceReleaser = null;
                destoryed = true;
            });
        }
        catch (Exception e)
        {
            Log.Warning("CommonABAutoMReleaser: release not handed to the main thread: " + e.Message);
        }
    }
}

/// <summary>A debug register of tags and their scene objects, for scripts and debugging.</summary>
public static class ReleaserLeakChecker
{
    private static readonly HostScoped<Dictionary<string, (SceneObject Obj, string Name)>> maps = new(static _ => []);

    /// <summary>Tag to (scene object, object name).</summary>
    public static Dictionary<string, (SceneObject Obj, string Name)> mainLeakMap => maps.Current ?? throw new InvalidOperationException("no runtime host for this flow");

    /// <summary>Registers <paramref name="obj"/> under <paramref name="tag"/>.</summary>
    public static void addLeakChk(string tag, SceneObject obj) => mainLeakMap[tag] = (obj, obj.Name);

    /// <summary>Forgets <paramref name="tag"/>.</summary>
    public static void removeLeakChk(string tag) => mainLeakMap.Remove(tag);

    /// <summary>Logs the tags whose object is destroyed, then every tag.</summary>
    public static void showLeak()
    {
        var map = mainLeakMap;
        Log.Error("ReleaserLeakChecker:" + CJSONConvet.SerializeObject(map.Where(e => !SceneObject.IsAlive(e.Value.Obj)).Select(e => e.Key).ToList()));
        Log.Error("ReleaserLeakChecker using:" + CJSONConvet.SerializeObject(map.Keys.ToList()));
    }
}
