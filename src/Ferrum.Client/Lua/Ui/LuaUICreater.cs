using System.Reflection;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using LuaInterface;

namespace Ferrum.Client.Lua.Ui;

/// <summary>Holds the loader that every UI creation uses, per runtime host.</summary>
public static class BaseUIEnvSetting
{
    private static readonly HostScoped<Slot> slots = new(static _ => new Slot());

    /// <summary>The UI template loader; start-up sets the game asset manager here before the Lua host starts.</summary>
    public static IUIResGeter? g_UIResGeter
    {
        get => slots.Current?.Loader;
        set => (slots.Current ?? throw new InvalidOperationException("no runtime host")).Loader = value;
    }

    private sealed class Slot
    {
        public IUIResGeter? Loader;
    }
}

/// <summary>The record handed to a panel's Lua object when it is built.</summary>
public sealed class UILuaInitPara
{
    /// <summary>The panel's creatable.</summary>
    public GeneralLuaCreatable? mainVM;

    /// <summary>The panel's controls by binding name.</summary>
    public Dictionary<string, object?>? viewComponents;

    /// <summary>The panel's sub-panels by binding name.</summary>
    public Dictionary<string, object?>? GCABLE;

    /// <summary>The typed binding component, when the template has one.</summary>
    public LuaCSInterfaceMonoBaseNonGenric? __cs_monoBinding;
}

/// <summary>Marks a field of a typed UI component that <see cref="LuaUICreater.InitLua{T}"/> hands to Lua.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class LuaBindedUIFeild : Attribute;

/// <summary>A name and a scene object.</summary>
public sealed class Injection
{
    /// <summary>The name.</summary>
    public string name = string.Empty;

    /// <summary>The object.</summary>
    public SceneObject? value;
}

/// <summary>
/// Turns a Lua class path into a live panel: the template path from the Lua module "lib/CS/LuaUICreateHelper",
/// the template through the UI loader under a "UI" usage releaser, the copy under its parent, and the panel's
/// Lua object built by the module's "LoadUI".
/// </summary>
/// <remarks>Main thread only. The caches are kept per runtime host and dropped by <see cref="reset"/>, which the Lua host's VM drop runs.</remarks>
public static class LuaUICreater
{
    /// <summary>The tag prefix of a template's use.</summary>
    public const string UseTag = "UI";

    private static readonly HostScoped<State> states = new(static _ => new State());

    /// <summary>Lua class path → template path, for the current VM.</summary>
    public static GeneralCacher<string, string> ResPathCache => Current.ResPathCache;

    /// <summary>The proxy of the Lua class "LuaUICreateHelper", bound statically on first read.</summary>
    public static LuaInterface.LuaUICreateHelper luaUICreateHelper
    {
        get
        {
            var state = Current;
            Subscribe(state);
            return state.helper ??= LuaInterface.LuaUICreateHelper.NewLuaStatic(null);
        }

        set => Current.helper = value;
    }

    private static State Current => states.Current ?? throw new InvalidOperationException("no runtime host");

    /// <summary>Loads the UI template <paramref name="resPath"/>, stamps <paramref name="luaPath"/> on it and makes a copy with <paramref name="createCB"/>.</summary>
    /// <remarks><paramref name="safe"/> changes nothing here: a parent gone meanwhile yields nothing either way.</remarks>
    public static LinkCallBack<T?> LoadAndSetLua<T>(string luaPath, SceneObject? parent, string resPath, Func<SceneObject?, ObjectTemplate, T?> createCB, bool safe)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(createCB);
        var loader = BaseUIEnvSetting.g_UIResGeter ?? throw new InvalidOperationException("BaseUIEnvSetting.g_UIResGeter is not set");
        var use = loader.getCABM().getMReleaser(UseTag);
        return loader.UIloadResource(resPath, use).Select(template =>
        {
            if (template is null)
            {
                Log.Error("UI Resource Not found:" + resPath);
                use.Release();
                return null;
            }

            var behaviour = template.Root.Get<LuaBehaviour>();
            if (behaviour is null || (parent is not null && !SceneObject.IsAlive(parent)))
            {
                // The dropped releaser returns the use when it is reclaimed.
                return null;
            }

            behaviour.luaClassPath = luaPath;
            var made = createCB(parent, template);
            if (made is null)
            {
                Log.Error("LuaCreatable is not attached at :" + resPath);
                return null;
            }

            loader.getCABM().getMReleaser(made.Owner).addSubRelease(use);
            return made;
        });
    }

    /// <summary>The template path Lua gives for <paramref name="luaPath"/>, without the cache.</summary>
    public static string? getResPathByLuaClass(string luaPath)
    {
        string className = Path.GetFileNameWithoutExtension(LastSegment(luaPath));
        return luaUICreateHelper.getResPathByLuaClass(luaPath, className);
    }

    /// <summary>The panel's Lua object, built by "LoadUI"; none for a class path whose class name is empty.</summary>
    public static LuaTableHandle? LoadUITable(string luaPath, UILuaInitPara para)
    {
        ArgumentNullException.ThrowIfNull(para);
        string className = LastSegment(luaPath);
        if (string.IsNullOrWhiteSpace(className))
        {
            Log.Error("The lua path is not correct:" + luaPath);
            return null;
        }

        var vm = LuaExecuter.Instance!.mainluaEnv;
        using var view = ToTable(vm, para.viewComponents);
        using var subs = ToTable(vm, para.GCABLE);
        try
        {
            return luaUICreateHelper.LoadUI(luaPath, className, para.mainVM, view, subs, para.__cs_monoBinding);
        }
        catch (ScriptError e)
        {
            Log.Exception(e);
            return null;
        }
    }

    /// <summary>Fills the record for "LoadUI" from the binding data (the creatable's object's when none is given).</summary>
    public static void InitLuaGeneral(UILuaInitPara para, GeneralLuaCreatable? creatable, LuaBehaviour behaviour, UIControlData? data)
    {
        ArgumentNullException.ThrowIfNull(para);
        ArgumentNullException.ThrowIfNull(behaviour);
        para.mainVM = creatable;
        var view = new Dictionary<string, object?>(StringComparer.Ordinal);
        var subs = new Dictionary<string, object?>(StringComparer.Ordinal);
        data ??= creatable is not null && SceneObject.IsAlive(creatable) ? creatable.Owner.Get<UIControlData>() : null;
        if (data is null)
        {
            Log.Error("UIConfigData is null:" + (creatable is not null ? BaseCommon.GetGameObjectPath(creatable.Owner) : string.Empty));
            return;
        }

        data.BindDataToLua(view, subs);
        para.viewComponents = view;
        para.GCABLE = subs;
        if (behaviour.luaClassPath.Length == 0)
        {
            behaviour.luaClassPath = data.getVersionedLuaPath();
        }
    }

    /// <summary>The typed variant: the component and its <see cref="LuaBindedUIFeild"/> fields stored in <paramref name="table"/>.</summary>
    public static void InitLua<T>(LuaTableHandle table, T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(component);
        table.Set("mainVM", component);
        using var view = LuaExecuter.Instance!.NewTableWithGlobal();
        const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var field in typeof(T).GetFields(Fields).Where(f => f.IsDefined(typeof(LuaBindedUIFeild), false)))
        {
            view.Set(field.Name, field.GetValue(component));
        }

        table.Set("viewComponents", view);
        if (component.Owner.Get<LuaBehaviour>() is { luaClassPath.Length: 0 } behaviour)
        {
            behaviour.luaClassPath = getLuaPath<T>();
        }
    }

    /// <summary>T's static text property <c>LuaPath</c> (public or not, inherited included).</summary>
    public static string getLuaPath<T>() => StaticText(typeof(T), "LuaPath");

    /// <summary>Forgets the template paths and the "LuaUICreateHelper" proxy of the dropped VM.</summary>
    public static void reset()
    {
        var state = Current;
        state.ResPathCache.Reset();
        var helper = state.helper;
        state.helper = null;
        helper?.releaseAllBinding(true);
    }

    /// <summary>Subscribes <see cref="reset"/> to the current Lua host's VM drop, once per host.</summary>
    public static void Subscribe()
    {
        Subscribe(Current);
    }

    private static void Subscribe(State state)
    {
        var host = LuaExecuter.Instance;
        if (host is null || ReferenceEquals(state.subscribed, host))
        {
            return;
        }

        state.subscribed = host;
        host.EnvDropped += _ => reset();
    }

    /// <summary>The static text property <paramref name="property"/> of <paramref name="type"/> (public or not, inherited included); empty without one.</summary>
    internal static string StaticText(Type type, string property)
    {
        const BindingFlags Flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        return type.GetProperty(property, Flags)?.GetValue(null) as string ?? string.Empty;
    }

    private static string LastSegment(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    private static LuaTableHandle? ToTable(LuaVm vm, Dictionary<string, object?>? map)
    {
        if (map is null)
        {
            return null;
        }

        var table = vm.NewTable();
        foreach (var (key, value) in map)
        {
            table.Set(key, ToLua(vm, value));
        }

        return table;
    }

    // Arrays and lists reach Lua as sequences (1-based), the way scripts iterate them.
    private static object? ToLua(LuaVm vm, object? value)
    {
        if (value is not System.Collections.IList list || value is string)
        {
            return value;
        }

        var table = vm.NewTable();
        for (int i = 0; i < list.Count; i++)
        {
            table.Set(i + 1, list[i]);
        }

        return table;
    }

    private sealed class State
    {
        public readonly GeneralCacher<string, string> ResPathCache = new(key => new Pair<string, bool>(getResPathByLuaClass(key.key) ?? string.Empty, true));
        public LuaInterface.LuaUICreateHelper? helper;
        public LuaExecuter? subscribed;
    }
}
