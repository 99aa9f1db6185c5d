using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;

// Global namespace: scripts open panels through CS.GeneralLuaCreatable.

/// <summary>
/// The creatable of every Lua UI panel: made by Lua class path, it answers the panel's Lua object.
/// </summary>
/// <remarks>Main thread only.</remarks>
[LuaUIPara]
public sealed class GeneralLuaCreatable : BaseCreatable<GeneralLuaCreatable>
{
    private GeneralLuaBehaviour? luaBehaviourIns;

    /// <summary>The panel's Lua behaviour; looked up on the same object at first use.</summary>
    public GeneralLuaBehaviour? LuaBehaviourIns
    {
        get => luaBehaviourIns is not null && ReferenceEquals(luaBehaviourIns.Owner, Owner) ? luaBehaviourIns : luaBehaviourIns = Owner.Get<GeneralLuaBehaviour>();
        set => luaBehaviourIns = value;
    }

    /// <summary>No built-in template.</summary>
    public static string templatePath => string.Empty;

    /// <summary>Creates the panel of <paramref name="p_luaPath"/> under <paramref name="parent"/>; answers its creatable with its Lua object built, or null.</summary>
    public static new LinkCallBack<GeneralLuaCreatable?> AsyncCreate(SceneObject? parent, string p_luaPath, bool safe)
    {
        LuaUICreater.Subscribe();
        return LuaUICreater.ResPathCache.Get(p_luaPath, string.Empty)
            .SetCB(path => LuaUICreater.LoadAndSetLua(p_luaPath, parent, path.Key, (p, t) => Create(p, t), safe))
            .Select(made =>
            {
                made?.LuaBehaviourIns?.CreateLua();
                return made;
            });
    }

    /// <summary>The chain of the panel's Lua object for the proxies' <c>AsynCreate</c>.</summary>
    public static LinkCallBack<LuaTableHandle?> AsyncCreateLua(SceneObject? parent, string p_luaPath, bool safe) =>
        AsyncCreate(parent, p_luaPath, safe).Select(made => made?.getMainLuaObj());

    /// <summary>The panel's Lua object, or none without a behaviour.</summary>
    public LuaTableHandle? getMainLuaObj() => LuaBehaviourIns?.mainObj;

    /// <inheritdoc/>
    public override void init()
    {
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => luaBehaviourIns = null;
}
