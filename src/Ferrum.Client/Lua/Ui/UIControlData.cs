using System.Reflection;
using Ferrum.Client.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;

namespace Ferrum.Client.Lua.Ui;

/// <summary>One named control of a panel: one or more targets (components, scene objects or assets).</summary>
[TemplateRecord]
public sealed class CtrlItemData
{
    /// <summary>The binding name.</summary>
    public string name = string.Empty;

    /// <summary>The bound objects; a new record has one empty slot.</summary>
    public object?[] targets = new object?[1];
}

/// <summary>One named sub-panel entry: a single nested panel, a list of them, or both.</summary>
[TemplateRecord]
public sealed class SubUIItemData
{
    /// <summary>The binding name.</summary>
    public string name = string.Empty;

    /// <summary>The binding data of one nested panel.</summary>
    public UIControlData? subUIData;

    /// <summary>The binding data of a list of nested panels.</summary>
    public UIControlData?[]? subUIDataList;
}

/// <summary>Marks a field of a compiled UI class that <see cref="UIControlData.BindDataTo"/> fills from the control of its name.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class ControlBindingAttribute : Attribute;

/// <summary>Marks a field of a compiled UI class that <see cref="UIControlData.BindDataTo"/> fills from the sub-panel of its name.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class SubUIBindingAttribute : Attribute;

/// <summary>A compiled UI class whose marked fields are filled from a panel's binding data.</summary>
public interface IBindableUI;

/// <summary>
/// The named controls, sub-panels and Lua class path of one panel root, as authored in its template; copies of
/// the template own their lists and point at their own controls.
/// </summary>
/// <remarks>Main thread only. At most one per object: a second one is refused where it would be added.</remarks>
[OnePerObject]
[RequiresComponent(typeof(GeneralLuaBehaviour))]
[RequiresComponent(typeof(GeneralLuaCreatable))]
[RequiresComponent(typeof(ABSerializationINTChk))]
public sealed class UIControlData : Component
{
    /// <summary>The prefix of every panel's Lua class path.</summary>
    public const string VersionPrefix = "NUIV2/";

    /// <summary>The suffix under which a sub-panel list reaches Lua.</summary>
    public const string ListSuffix = "__LIST";

    /// <summary>The names a control may not take: life-cycle functions and members of the panel's Lua object.</summary>
    public static readonly IReadOnlyList<string> banFieldName =
    [
        "Start", "Awake", "Update", "OnDestroy", "OnEnable", "OnDisable", "init", "setup", "getLuaPath", "getResourcePath",
        "GetSceneItem", "gameObject", "GCABLE", "GCABLE_Cache", "mainViewModel", "transform", "viewComponents",
    ];

    /// <summary>The base classes offered for generated panel classes.</summary>
    public static readonly IReadOnlyList<string> baseUITypeList = [nameof(Component), "BaseLuaCreatable<T>", "BaseLuaUIPanel<T>"];

    /// <summary>The 20 widget kinds the catalogue starts with, in order.</summary>
    public static readonly IReadOnlyList<Type> BaseControlTypes =
    [
        typeof(Ferrum.Runtime.Ui.UiLabel), typeof(Ferrum.Runtime.Ui.UiTextureView), typeof(Ferrum.Runtime.Ui.UiButton),
        typeof(Ferrum.Runtime.Ui.UiToggle), typeof(Ferrum.Runtime.Ui.UiSlider), typeof(Ferrum.Runtime.Ui.UiScrollbar),
        typeof(Ferrum.Runtime.Ui.UiDropDown), typeof(Ferrum.Runtime.Ui.UiTextField), typeof(Ferrum.Runtime.Ui.UiCanvas),
        typeof(Ferrum.Runtime.Ui.UiScrollArea), typeof(Ferrum.Runtime.Rendering.SpriteDraw), typeof(Ferrum.Runtime.Ui.UiRichLabel),
        typeof(Ferrum.Runtime.Animation.AnimGraphPlayer), typeof(Ferrum.Runtime.Rendering.PostVolume), typeof(Ferrum.Runtime.Ui.UiEffect),
        typeof(Ferrum.Runtime.Skeletons.SkeletonView), typeof(Ferrum.Runtime.Ui.UiImage), typeof(Ferrum.Runtime.Ui.UiRect),
        typeof(Placement), typeof(SceneObject),
    ];

    private static readonly object typeMapLock = new();
    private static readonly Dictionary<string, Type> _typeMap = BaseControlTypes.ToDictionary(t => t.Name, StringComparer.Ordinal);
    private static readonly List<string> typeOrder = [.. BaseControlTypes.Select(t => t.Name)];
    private static bool _typeMapUpdated;

    /// <summary>Authoring category.</summary>
    public string CatName = string.Empty;

    /// <summary>Authoring class name.</summary>
    public string ClassName = string.Empty;

    /// <summary>Authoring template path.</summary>
    public string TemplatePath = string.Empty;

    /// <summary>The panel's Lua class path below "NUIV2/".</summary>
    public string LuaPath = string.Empty;

    /// <summary>The Lua path of the panel's generated base class, below "NUIV2/".</summary>
    public string BaseClassLuaPath = string.Empty;

    /// <summary>The named controls, in authoring order.</summary>
    public List<CtrlItemData> ctrlItemDatas = [];

    /// <summary>The named sub-panels, in authoring order.</summary>
    public List<SubUIItemData> subUIItemDatas = [];

    /// <summary>Authoring switch.</summary>
    public bool NoCStoLuaInterface;

    /// <summary>Whether a catalogue scan has run.</summary>
    public static bool typeMapUpdated => Volatile.Read(ref _typeMapUpdated);

    /// <summary>"NUIV2/" and <see cref="LuaPath"/>.</summary>
    public string getVersionedLuaPath() => VersionPrefix + LuaPath;

    /// <summary>"NUIV2/" and <see cref="BaseClassLuaPath"/>.</summary>
    public string getVersionedBaseLuaPath() => VersionPrefix + BaseClassLuaPath;

    /// <summary>Fills the panel's controls and sub-panels maps for its Lua object; a later entry of a name replaces an earlier one.</summary>
    public void BindDataToLua(IDictionary<string, object?>? viewComponents, IDictionary<string, object?>? subUIs)
    {
        if (viewComponents is null || subUIs is null)
        {
            return;
        }

        foreach (var item in ctrlItemDatas)
        {
            var targets = item.targets;
            if (targets is null || targets.Length == 0)
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "control {0} is null", item.name));
                continue;
            }

            viewComponents[item.name] = targets.Length == 1 ? Live(targets[0]) : targets;
        }

        foreach (var sub in subUIItemDatas)
        {
            if (sub.subUIData is not null)
            {
                subUIs[sub.name] = CreatableOf(sub.subUIData);
            }

            if (sub.subUIDataList is not null)
            {
                subUIs[sub.name + ListSuffix] = sub.subUIDataList.Select(CreatableOf).ToList();
            }
        }
    }

    /// <summary>The position of the first control named <paramref name="name"/>; -1 when none.</summary>
    public int GetCtrlIndex(string name) => ctrlItemDatas.FindIndex(c => string.Equals(c.name, name, StringComparison.Ordinal));

    /// <summary>The position of the first sub-panel entry named <paramref name="name"/>; -1 when none.</summary>
    public int GetSubUIIndex(string name) => subUIItemDatas.FindIndex(s => string.Equals(s.name, name, StringComparison.Ordinal));

    /// <summary>The first target of the control at <paramref name="index"/>; none outside the list or without a target.</summary>
    public object? GetComponent(int index)
    {
        var targets = GetComponents(index);
        return targets is { Length: > 0 } ? Live(targets[0]) : null;
    }

    /// <summary>The first target of the first control named <paramref name="name"/>.</summary>
    public object? GetComponent(string name) => GetComponent(GetCtrlIndex(name));

    /// <summary>The first target of the first control named <paramref name="name"/> when it is a <typeparamref name="T"/>.</summary>
    public T? GetComponent<T>(string name)
        where T : class => GetComponent(name) as T;

    /// <summary>The whole target array of the control at <paramref name="index"/>; none outside the list.</summary>
    public object?[]? GetComponents(int index) => index >= 0 && index < ctrlItemDatas.Count ? ctrlItemDatas[index].targets : null;

    /// <summary>The whole target array of the first control named <paramref name="name"/>.</summary>
    public object?[]? GetComponents(string name) => GetComponents(GetCtrlIndex(name));

    /// <summary>Fills the fields of <paramref name="ui"/>'s own class that carry a binding marker.</summary>
    public void BindDataTo(IBindableUI? ui)
    {
        if (ui is null)
        {
            return;
        }

        const BindingFlags Own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var field in ui.GetType().GetFields(Own).OrderBy(f => f.MetadataToken))
        {
            if (field.IsDefined(typeof(ControlBindingAttribute), false))
            {
                var targets = GetComponents(field.Name);
                if (targets is null)
                {
                    Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "can not find binding control of var [{0}]", field.Name));
                    continue;
                }

                field.SetValue(ui, field.FieldType.IsArray ? TypedArray(field.FieldType.GetElementType()!, targets) : Fit(field.FieldType, targets.Length > 0 ? targets[0] : null));
            }
            else if (field.IsDefined(typeof(SubUIBindingAttribute), false))
            {
                int at = GetSubUIIndex(field.Name);
                if (at < 0)
                {
                    Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "can not find binding subUI of var [{0}]", field.Name));
                    continue;
                }

                field.SetValue(ui, Fit(field.FieldType, subUIItemDatas[at].subUIData));
            }
        }
    }

    /// <summary>Adds every public component class of the game's code that carries <see cref="LuaUIParaAttribute"/> to the catalogue.</summary>
    public static void ScanAllClassContainUIAnnotation()
    {
        lock (typeMapLock)
        {
            Volatile.Write(ref _typeMapUpdated, true);
            // The marked components live in the runtime and the foundation too; the order stays the same run to run.
            var assemblies = AppDomain.CurrentDomain.GetAssemblies()
                .Where(static a => !a.IsDynamic && a.GetName().Name?.StartsWith("Ferrum.", StringComparison.Ordinal) == true)
                .OrderBy(static a => a.GetName().Name, StringComparer.Ordinal);
            foreach (var type in assemblies.SelectMany(static a => a.GetExportedTypes()))
            {
                if (type.IsClass && typeof(Component).IsAssignableFrom(type) && type.IsDefined(typeof(LuaUIParaAttribute), false))
                {
                    if (!_typeMap.ContainsKey(type.Name))
                    {
                        typeOrder.Add(type.Name);
                    }

                    _typeMap[type.Name] = type;
                }
            }
        }
    }

    /// <summary>"Auto" and the catalogue's names in insertion order, after a scan.</summary>
    public static IReadOnlyList<string> GetAllTypeNames()
    {
        ScanAllClassContainUIAnnotation();
        lock (typeMapLock)
        {
            return ["Auto", .. typeOrder];
        }
    }

    /// <summary>The base object type and the catalogue's types in insertion order, after a scan.</summary>
    public static IReadOnlyList<Type> GetAllTypes()
    {
        ScanAllClassContainUIAnnotation();
        lock (typeMapLock)
        {
            return [typeof(object), .. typeOrder.Select(n => _typeMap[n])];
        }
    }

    internal static object? Fit(Type type, object? value) => value is not null && type.IsInstanceOfType(value) ? value : null;

    internal static Array TypedArray(Type element, object?[] values)
    {
        var array = Array.CreateInstance(element, values.Length);
        for (int i = 0; i < values.Length; i++)
        {
            array.SetValue(Fit(element, values[i]), i);
        }

        return array;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        ctrlItemDatas = [];
        subUIItemDatas = [];
    }

    private static GeneralLuaCreatable? CreatableOf(UIControlData? data) =>
        data is not null && SceneObject.IsAlive(data) ? data.Owner.Get<GeneralLuaCreatable>() : null;

    // A destroyed component reaches Lua as nil, as an empty slot does.
    private static object? Live(object? target) => target switch
    {
        Component c when !SceneObject.IsAlive(c) => null,
        SceneObject o when !SceneObject.IsAlive(o) => null,
        _ => target,
    };
}
