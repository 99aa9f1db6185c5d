using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;

namespace LuaInterface;

/// <summary>
/// The base of a compiled component that works on a Lua screen with typed access: it reaches the template's
/// bound controls by binding name.
/// </summary>
/// <remarks>Main thread only.</remarks>
[LuaUIPara]
public abstract class LuaCSInterfaceMonoBaseNonGenric : Component
{
    /// <summary>When set, the component keeps the script object's data snapshot instead of the bound proxy.</summary>
    public bool syncData;

    /// <summary>The template's binding data; taken from the same object on first use when unset.</summary>
    public UIControlData? uiBinding;

    /// <summary>Binding name → the bound controls, built on first use.</summary>
    public Dictionary<string, object?[]>? bindingMap;

    private bool reportedMissing;

    /// <summary>Binds the screen's script object; the screen's script calls it with its own object.</summary>
    public abstract void SetupInterface(LuaTableHandle mainObj);

    /// <summary>Builds <see cref="bindingMap"/> once; a name given twice keeps the later entry's controls.</summary>
    public void InitBindingMap()
    {
        if (bindingMap is not null)
        {
            return;
        }

        uiBinding ??= Owner.Get<UIControlData>();
        if (uiBinding is null)
        {
            if (!reportedMissing)
            {
                reportedMissing = true;
                Log.Error("no UIControlData on " + BaseCommon.GetGameObjectPath(Owner));
            }

            return;
        }

        var map = new Dictionary<string, object?[]>(StringComparer.Ordinal);
        foreach (var item in uiBinding.ctrlItemDatas)
        {
            map[item.name] = item.targets ?? [];
        }

        bindingMap = map;
    }

    /// <summary>The control at <paramref name="idx"/> of <paramref name="fieldName"/> as a <typeparamref name="BT"/>; for an array type, all of them.</summary>
    public BT? getUIBindingField<BT>(string fieldName, int idx)
        where BT : class
    {
        InitBindingMap();
        if (bindingMap is null || !bindingMap.TryGetValue(fieldName, out var targets))
        {
            return null;
        }

        if (typeof(BT).IsArray)
        {
            return (BT)(object)UIControlData.TypedArray(typeof(BT).GetElementType()!, targets);
        }

        return idx >= 0 && idx < targets.Length ? targets[idx] as BT : null;
    }

    /// <summary>Every control of <paramref name="fieldName"/> as a <typeparamref name="BT"/>, null in the places of other types.</summary>
    public BT?[]? getUIBindingFields<BT>(string fieldName, int idx)
        where BT : class
    {
        InitBindingMap();
        if (bindingMap is null || !bindingMap.TryGetValue(fieldName, out var targets))
        {
            return null;
        }

        return targets.Select(t => t as BT).ToArray();
    }
}

/// <summary>
/// The typed binding of one screen: <typeparamref name="T"/> is the screen's proxy, <typeparamref name="B"/> the
/// class its proxy base is made for. The proxy is released when the screen's object is destroyed.
/// </summary>
public abstract class LuaCSInterfaceMonoBase<T, B> : LuaCSInterfaceMonoBaseNonGenric
    where T : B, new()
    where B : LuaInterfaceBase<B>, new()
{
    /// <summary>The proxy bound to the screen's script object, or its data snapshot.</summary>
    public B? luaInterface;

    /// <summary>The life-cycle callbacks of the destroy detector.</summary>
    public DorvaEvent2CallBack? ucb;

    /// <inheritdoc/>
    public override void SetupInterface(LuaTableHandle mainObj)
    {
        if (!SceneObject.IsAlive(this))
        {
            return;
        }

        if (luaInterface is not null)
        {
            Log.Error("SetupInterface twice???");
        }

        var proxy = new T();
        luaInterface = proxy.Setup(mainObj, string.Empty);
        if (syncData)
        {
            luaInterface = proxy.getDataSyncObj();
        }

        var detector = new SceneObject("destroyDetector");
        detector.Placement.Reparent(Placement, false);
        ucb = detector.Add<DorvaEvent2CallBack>();
        ucb.DestroyedCB.SetCB_End(_ =>
        {
            luaInterface?.releaseAllBinding(luaInterface);

            luaInterface = null;
        });
    }
}
