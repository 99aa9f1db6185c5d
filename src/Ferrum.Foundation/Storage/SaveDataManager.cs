using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Objects;
using ProtoBuf.Meta;

namespace Ferrum.Foundation.Storage;

/// <summary>What the device stores take from the game: the server group of the table cache, the script cache store and the protobuf type model.</summary>
public sealed record SaveDataOptions
{
    /// <summary>The chosen game-server group, read at every file-name look-up; 1 by default.</summary>
    public Func<int> ServerGroupID { get; init; } = static () => 1;

    /// <summary>Makes the script cache store that <see cref="SaveDataManager.luaSaveWork"/> holds; none by default.</summary>
    public Func<ProtoBufSaveWorkBase>? MakeLuaSaveWork { get; init; }

    /// <summary>The protobuf type model handed to every store the manager makes; the library's default model by default.</summary>
    public TypeModel Model { get; init; } = RuntimeTypeModel.Default;
}

/// <summary>
/// The persistent owner of the device stores: the data-table cache (<see cref="ProtoBuffStuffSaveWork"/>) and the
/// script cache store. Lives on an object named "SaveDataManager" kept across scene loads.
/// </summary>
/// <remarks>
/// Main thread only. State is kept per runtime host; set <see cref="Options"/> before the first use of
/// <see cref="instance"/>.
/// </remarks>
public sealed class SaveDataManager : Component
{
    private static readonly HostScoped<Slot> slots = new(static host => new Slot(host));

    /// <summary>The script cache store; null when <see cref="SaveDataOptions.MakeLuaSaveWork"/> gives none.</summary>
    public ProtoBufSaveWorkBase? luaSaveWork;

    private ProtoBuffStuffSaveWork? _stuffSaveWork;
    private bool _awake;

    /// <summary>What the stores of managers made from now on take from the game.</summary>
    public static SaveDataOptions Options
    {
        get => Current.options;
        set => Current.options = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The registered manager, made on first use on a new object "SaveDataManager"; null once the registered manager
    /// has been destroyed.
    /// </summary>
    public static SaveDataManager? instance
    {
        get
        {
            var slot = Current;
            // A host that is tearing its objects down makes no new ones.
            if (slot._instance is null && !slot.applicationIsQuitting && !slot.Host.HasStopped)
            {
                var obj = new SceneObject("SaveDataManager");
                obj.Add<SaveDataManager>();
            }

            return slot._instance;
        }
    }

    /// <summary>The data-table cache store.</summary>
    public ProtoBuffStuffSaveWork StuffSaveWork => _stuffSaveWork ?? throw new InvalidOperationException("the manager has not been set up");

    private static Slot Current => slots.Current ?? throw new InvalidOperationException("no runtime host for this flow: create a RuntimeHost first");

    /// <summary>Writes the table record 0.1 s of scaled time later.</summary>
    public void StuffSave<TStuff>(TStuff saveData)
        where TStuff : class => StuffSaveWork.Save(saveData);

    /// <summary>Reads the cached table record (null when there is none) and answers a chain already triggered with null.</summary>
    public LinkCallBack<object> StuffLoad<TStuff>(out TStuff? ds)
        where TStuff : class => StuffSaveWork.Load(out ds);

    /// <summary>Deletes the table caches of every group.</summary>
    public void StuffRemove() => StuffSaveWork.Remove();

    /// <summary>Does nothing.</summary>
    public void StuffCalcDiff<TStuff>(TStuff saveData) => StuffSaveWork.calcCompare(saveData);

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (_awake)
        {
            return;
        }

        var slot = Current;
        if (slot._instance is not null)
        {
            SceneObject.Discard(Owner);
            return;
        }

        slot._instance = this;
        _stuffSaveWork = new ProtoBuffStuffSaveWork(slot.options.ServerGroupID) { Model = slot.options.Model };
        luaSaveWork = slot.options.MakeLuaSaveWork?.Invoke();
        if (luaSaveWork is not null)
        {
            luaSaveWork.Model = slot.options.Model;
        }
        SceneObject.KeepAcrossLoads(Owner);
        _awake = true;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        var slot = slots.Current;
        if (slot is not null && ReferenceEquals(slot._instance, this))
        {
            slot._instance = null;
            slot.applicationIsQuitting = true;
            _awake = false;
        }
    }

    private sealed class Slot(RuntimeHost host)
    {
        public readonly RuntimeHost Host = host;
        public SaveDataManager? _instance;
        public bool applicationIsQuitting;
        public SaveDataOptions options = new();
    }
}
