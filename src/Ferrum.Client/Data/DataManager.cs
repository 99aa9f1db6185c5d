using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;

/// <summary>
/// The one in-memory data model of the client: the static tables and their keyed maps, the player's state as the
/// server last sent it, the server clock offset, and the change events through which screens and scripts learn
/// of changes. It lives as a component of a persistent scene object named "DataManager"; everything reaches it
/// through <see cref="instance"/>, scripts included (by member name).
/// </summary>
/// <remarks>
/// Main thread only. Class-level state (the registered instance, the quit flag, the clock offset and the
/// class-level events) is kept per runtime host behind the static members, so every host has its own model.
/// Events are raised synchronously after the change, in subscription order; a failing handler is logged and
/// the others still run. Five events reach their subscribers through 200 ms throttling units instead.
/// </remarks>
public sealed partial class DataManager : Component, ICorouteStarter
{
    private const long eventThrottlingInterval = 200;

    private static readonly HostScoped<ClassState> classStates = new(static host => new ClassState(host));

    private bool _awake;

    // The host state this instance registered in; its destroy step and throttled events use it.
    private ClassState? registeredIn;

    static DataManager()
    {
        // The date texts of the utilities read the server-adjusted clock from here on.
        TimeCommon.ServerClock = DataManagerServerClock.Instance;
    }

    /// <summary>
    /// The registered data manager. When none is registered it makes one, on a new scene object named
    /// "DataManager"; once the registered one has been destroyed (<see cref="applicationIsQuitting"/>) it answers
    /// none and makes nothing.
    /// </summary>
    public static DataManager? instance
    {
        get
        {
            var state = Statics;
            var live = state._instance;
            if (live is not null)
            {
                return live;
            }

            return state.applicationIsQuitting ? null : Create(state);
        }
    }

    /// <summary>Set when the registered instance is destroyed; from then on <see cref="instance"/> makes nothing. Clearing it allows a new instance.</summary>
    public static bool applicationIsQuitting
    {
        get => Statics.applicationIsQuitting;
        set => Statics.applicationIsQuitting = value;
    }

    /// <summary>Whether the ability calculator has been initialised; cleared when the registered instance is destroyed.</summary>
    public static bool isAbilityCalInit
    {
        get => Statics.isAbilityCalInit;
        set => Statics.isAbilityCalInit = value;
    }

    /// <summary>Whether the table patch has been applied; written by the table bundle's steps.</summary>
    public bool DataPatched { get; internal set; }

    /// <summary>How many table patches have been applied.</summary>
    public int DSUpdatedCnt;

    /// <summary>The server's version number: the client's build version from the start step, then each login reply's.</summary>
    public int serverVersion;

    /// <summary>The client settings of the last login reply; none before it.</summary>
    public GlobalSettingsClient? globalSettingsClient;

    /// <summary>The action points as last worked out; 0 until then.</summary>
    public long nowAP;

    /// <summary>The battle points as last worked out; 0 until then.</summary>
    public long nowBP;

    /// <summary>Whether the player's accounts on all servers have arrived.</summary>
    public bool AllServerAccountDataListGot;

    /// <summary>The last final battle state that scripts stored; none at first.</summary>
    public FinalBattleStateInfo? _FinalBattleStateInfo;

    /// <summary>An invitation code that scripts keep between screens; empty at first.</summary>
    public string preEnter_InviteCode = string.Empty;

    /// <summary>A flag that scripts keep; true at first.</summary>
    public bool IsStrongEnemyUpdated = true;

    /// <summary>A flag that scripts keep; false at first.</summary>
    public bool LoginGiveUpSynBattle;

    /// <summary>A flag that scripts keep; false at first.</summary>
    public bool ChangeShopVIPSeen;

    /// <summary>A helping-friend report that scripts keep; none at first.</summary>
    public HelpingFriendGainReport? _HelpingFriendGainReport;

    /// <summary>The minors' play-time manager, made with the data manager and kept for its whole life.</summary>
    public AntiIndulgedManager antiIndulgedData => _antiIndulgedData;

    private readonly AntiIndulgedManager _antiIndulgedData = new();

    /// <summary>The per-host class-level state of the calling flow; none for a flow without a host.</summary>
    internal static ClassState? StaticsOrNone => classStates.Current;

    /// <summary>The per-host class-level state of the calling flow.</summary>
    /// <exception cref="InvalidOperationException">The flow has no runtime host.</exception>
    internal static ClassState Statics =>
        classStates.Current ?? throw new InvalidOperationException("DataManager needs a runtime host for this flow");

    /// <summary>The registered instance, for the class-level accessors.</summary>
    /// <exception cref="InvalidOperationException">The registered instance has been destroyed.</exception>
    private static DataManager Live =>
        instance ?? throw new InvalidOperationException("DataManager has been destroyed: its accessors answer nothing any more");

    /// <summary>Stores the login reply's client settings, logging them as "GlobalSettingsClient:" and the JSON.</summary>
    public void UpdateGlobalSettingsClient(GlobalSettingsClient gsc)
    {
        Log.Info("GlobalSettingsClient:" + CJSONConvet.SerializeObject(gsc));
        globalSettingsClient = gsc;
    }

    /// <summary>Stores <paramref name="info"/> and raises <see cref="FinalBattleStateInfoEvent"/>.</summary>
    public void UpdateFinalBattleStateInfo(FinalBattleStateInfo info)
    {
        _FinalBattleStateInfo = info;
        Raise(Statics.FinalBattleStateInfoEvent);
    }

    /// <summary>The creation step: registers this component unless a live one is registered already (then its object goes).</summary>
    protected override void OnCreated() => Awake();

    /// <summary>The start step: the build version stands as the server version until a login reply, and the periodic tasks start.</summary>
    protected override void OnFirstFrame()
    {
        serverVersion = PlatformInfo.BuildVersionCode;
        StartPeriodicTasks();
    }

    /// <summary>
    /// The destroy step of the registered instance: unregisters it, stops further creation, cancels its pending
    /// throttled events and clears the ability calculator's flags. A destroyed duplicate changes nothing.
    /// </summary>
    protected override void OnDestroyed()
    {
        var state = registeredIn;
        if (state is null || !ReferenceEquals(state._instance, this))
        {
            return;
        }

        state._instance = null;
        state.applicationIsQuitting = true;
        state.isAbilityCalInit = false;
        state.calCharAbilityInit = false;
        _awake = false;
        classStates.Forget(state);
    }

    private static DataManager? Create(ClassState state)
    {
        var host = state.Host;
        if (host.HasStopped)
        {
            return null;
        }

        if (!host.IsMainThread)
        {
            Log.Error("DataManager must first be asked for on the main thread");
            return null;
        }

        var obj = new SceneObject("DataManager");
        var created = obj.Add<DataManager>();
        created.Awake();
        return state._instance == created ? created : null;
    }

    private void Awake()
    {
        if (_awake)
        {
            return;
        }

        _awake = true;
        var state = Statics;
        if (state._instance is { } other && !ReferenceEquals(other, this) && SceneObject.IsAlive(other))
        {
            SceneObject.Discard(Owner);
            return;
        }

        state._instance = this;
        registeredIn = state;
        ConfigureSaveData();
        setupDebounce(state);
        SceneObject.KeepAcrossLoads(Owner);
    }

    /// <summary>Starts the periodic data tasks on this object (stamina regeneration).</summary>
    partial void StartPeriodicTasks();

    /// <summary>The class-level state of one runtime host.</summary>
    internal sealed partial class ClassState(RuntimeHost host)
    {
        public readonly RuntimeHost Host = host;
        public DataManager? _instance;
        public bool applicationIsQuitting;
        public bool isAbilityCalInit;
        public TimeSpan serverTimeDiff;
    }
}
