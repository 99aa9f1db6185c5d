using System.Collections.Concurrent;
using System.Reflection;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using LuaInterface;

namespace Ferrum.Client.Lua.Ui;

/// <summary>
/// The Lua behaviour of every Lua UI template root and sub-panel: builds the Lua object from the template's
/// binding data, builds its sub-panels, connects the typed binding, and clears the listeners of its bound
/// controls when it is destroyed.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class GeneralLuaBehaviour : LuaBehaviour
{
    /// <summary>The component type whose levels are searched for events.</summary>
    public static readonly Type UnityComponentType = typeof(Component);

    /// <summary>The event types: the one without an argument, and the generic one.</summary>
    public static readonly Type UnityEventBaseType = typeof(UiEvent<>);

    /// <summary>The event type without an argument.</summary>
    public static readonly Type UnityEventType = typeof(UiEvent);

    /// <summary>Per component type, its public event properties (inherited ones included).</summary>
    public static readonly ConcurrentDictionary<Type, PropertyInfo[]> GetPropertiesMemo = new();

    /// <summary>The panel's creatable; taken from the same object when unset.</summary>
    public GeneralLuaCreatable? mainVM;

    /// <summary>The controls whose listeners are removed at destruction.</summary>
    public List<CtrlItemData>? removeResourceList;

    /// <summary>The typed binding component, set in the template.</summary>
    public LuaCSInterfaceMonoBaseNonGenric? cs_mono_interface_binding;

    /// <summary>The binding data, set in the template; the creatable's object's when absent.</summary>
    public UIControlData? UIConfigData;

    /// <inheritdoc/>
    public override void CreateLua()
    {
        if (luacreated)
        {
            return;
        }

        mainVM ??= Owner.Get<GeneralLuaCreatable>();
        envTableInjection += (para, _) =>
        {
            LuaUICreater.InitLuaGeneral(para, mainVM, this, UIConfigData);
            para.__cs_monoBinding = cs_mono_interface_binding;
        };
        base.CreateLua();
        if (Owner.Get<UIControlData>() is { ctrlItemDatas: { } controls })
        {
            removeResourceList = controls;
        }

        if (cs_mono_interface_binding is not null && mainObj is not null)
        {
            cs_mono_interface_binding.SetupInterface(mainObj);
        }
    }

    /// <summary>Removes every listener of the events on <paramref name="component"/>, then fires each once with empty arguments.</summary>
    public static void ClearListeners(Component component)
    {
        var levels = new List<Type>();
        for (var t = component.GetType(); t is not null && UnityComponentType.IsAssignableFrom(t) && t != UnityComponentType; t = t.BaseType)
        {
            levels.Add(t);
        }

        for (int i = levels.Count - 1; i >= 0; i--)
        {
            foreach (var property in GetPropertiesMemo.GetOrAdd(levels[i], EventProperties))
            {
                switch (property.GetValue(component))
                {
                    case UiEvent plain:
                        plain.RemoveAll();
                        plain.Invoke();
                        break;
                    case { } typed when IsTypedEvent(typed.GetType()):
                        typed.GetType().GetMethod(nameof(UiEvent.RemoveAll))!.Invoke(typed, null);
                        var invoke = typed.GetType().GetMethod(nameof(UiEvent.Invoke))!;
                        invoke.Invoke(typed, invoke.GetParameters().Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray());
                        break;
                }
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        foreach (var item in removeResourceList ?? [])
        {
            foreach (var target in item.targets ?? [])
            {
                if (target is Component component)
                {
                    ClearListeners(component);
                }
            }
        }

        removeResourceList = null;
        base.OnDestroyed();
        mainVM = null;
        UIConfigData = null;
    }

    private static bool IsTypedEvent(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == UnityEventBaseType;

    private static PropertyInfo[] EventProperties(Type type) =>
        type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Where(p => p.GetIndexParameters().Length == 0 && (p.PropertyType == UnityEventType || IsTypedEvent(p.PropertyType)))
            .ToArray();
}
