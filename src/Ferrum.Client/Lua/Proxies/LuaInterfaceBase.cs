using Ferrum.Client.Lua;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Newtonsoft.Json;

namespace LuaInterface;

/// <summary>
/// The binding state of one proxy of a script class: the environment in which its functions are looked up and
/// the script object that member functions act on. Functions are resolved by name on their first call and kept
/// as typed callables until <see cref="releaseAllBinding()"/>.
/// </summary>
/// <typeparam name="T">The proxy class that derives from this one directly.</typeparam>
/// <remarks>Main thread only, where the VM runs. A replaced VM is not noticed: holders release their proxies.</remarks>
public abstract class LuaInterfaceBase<T>
    where T : LuaInterfaceBase<T>, new()
{
    // Not public, so the table-to-object conversion of the proxies' public fields never touches them.
    private protected string mainObjName = string.Empty;
    private protected LuaTableHandle? mainObj;
    private protected LuaTableHandle? scriptEnv;
    private protected Func<LuaTableHandle, T?>? getDataFN;

    /// <summary>How a script function is found and called.</summary>
    public enum BindingType
    {
        /// <summary>At the function name, or under the main object's name; called with the main object as <c>self</c>.</summary>
        Member = 0,

        /// <summary>At "_G." + class name + "." + function name; called with the arguments only.</summary>
        Static = 1,

        /// <summary>At the function name; called with the arguments only.</summary>
        Function = 2,
    }

    /// <summary>Whether there is no environment, or its reference was disposed.</summary>
    [JsonIgnore]
    public bool isDisposed => scriptEnv is null || scriptEnv.IsDisposed;

    /// <summary>The key of the main object inside the environment; empty when the proxy acts on the environment itself.</summary>
    [JsonIgnore]
    public string MainObjectName => mainObjName;

    /// <summary>The script object that member functions are called on, or null.</summary>
    [JsonIgnore]
    public LuaTableHandle? MainObject => mainObj;

    /// <summary>The environment in which function paths are resolved, or null.</summary>
    [JsonIgnore]
    public LuaTableHandle? ScriptEnvironment => scriptEnv;

    /// <summary>The module path of the script class.</summary>
    public virtual string getLuaPath() => string.Empty;

    /// <summary>The global name of the script class.</summary>
    public virtual string getClassName() => string.Empty;

    /// <summary>Binds static functions eagerly; nothing is, so this only chains.</summary>
    public virtual void staticFuncDefine()
    {
    }

    /// <summary>Binds member functions eagerly; nothing is, so this only chains.</summary>
    public virtual void funcDefine()
    {
    }

    /// <summary>Binds to the entry <paramref name="objName"/> of <paramref name="parent"/>, or to the table itself for the empty name.</summary>
    public virtual T Setup(LuaTableHandle? parent, string objName) => i_Setup(parent, objName);

    /// <summary>The binding itself; see <see cref="Setup"/>.</summary>
    public T i_Setup(LuaTableHandle? parent, string objName)
    {
        objName ??= string.Empty;
        scriptEnv = parent;
        mainObjName = objName;
        mainObj = objName.Length == 0 ? parent : parent?[objName] as LuaTableHandle;
        if (mainObj is null)
        {
            Log.Error(getClassName() + ":Setup fail, mainObject(" + objName + ") is null");
        }

        funcDefine();
        SetupStatic(parent, false);
        return (T)this;
    }

    /// <summary>Makes a new script instance in <paramref name="env"/> (a fresh one when null) and binds to it.</summary>
    public LuaTableHandle SetupWithNewInstance(LuaTableHandle? env)
    {
        var table = env ?? NewEnvironment();
        scriptEnv = table;
        requireClassIfNotExist();
        string className = getClassName();
        string instance = className + "_instance_";
        table.Vm.DoString(instance + "=" + className + "()\n", className + ":SetupWithNewInstance", table);
        Setup(table, instance);
        return table;
    }

    /// <summary>Binds the class's static side in <paramref name="env"/> (a fresh one when null); the main object is kept.</summary>
    public LuaTableHandle SetupStatic(LuaTableHandle? env, bool needReq)
    {
        var table = env ?? NewEnvironment();
        scriptEnv = table;
        if (needReq)
        {
            requireClassIfNotExist();
        }

        staticFuncDefine();
        return table;
    }

    /// <summary>Loads the script module in the environment unless a table of the class's name is visible there.</summary>
    public void requireClassIfNotExist()
    {
        var env = scriptEnv ?? throw new InvalidOperationException(getClassName() + ": no environment to require the class in");
        string className = getClassName();
        if (env.TryGetPath(className, out object? found) && found is LuaTableHandle)
        {
            return;
        }

        env.Vm.DoString(
            LuaExecuter.BootChunk + "\nrequire_once(" + className + ",'" + getLuaPath() + "')\n",
            className + ":requireClassIfNotExist",
            env);
    }

    /// <summary>The main object when set, else the environment.</summary>
    public LuaTableHandle? getBindSrc() => mainObj ?? scriptEnv;

    /// <summary>The value at a dotted path inside the main object, or the default when unbound or missing.</summary>
    public R? DirectGet<R>(string path) =>
        mainObj is not null && mainObj.TryGetPath(path, out R value) ? value : default;

    /// <summary>A new <typeparamref name="T"/> holding what the script object's "toTable" answers; null without either.</summary>
    public T? getDataSyncObj()
    {
        if (mainObj is null)
        {
            return null;
        }

        if (getDataFN is null)
        {
            if (mainObj["toTable"] is not LuaFunctionHandle toTable)
            {
                return null;
            }

            getDataFN = self => LuaProxyCalls.Result<T>(toTable.Call(self));
        }

        return getDataFN(mainObj);
    }

    /// <summary>Clears every callable slot declared in the class chain of <paramref name="obj"/>.</summary>
    /// <remarks>The generated classes list their own slots, so no reflection walk is made.</remarks>
    public static void releaseAllBindingTP(object obj, Type tp)
    {
        ArgumentNullException.ThrowIfNull(tp);
        if (obj is LuaInterfaceBase<T> proxy && tp.IsInstanceOfType(obj))
        {
            proxy.ClearCallableSlots();
        }
    }

    /// <summary>Clears the callable slots, disposes the tables when asked and drops the references; the name is kept.</summary>
    public virtual void releaseAllBinding(object obj, bool withDispose)
    {
        ArgumentNullException.ThrowIfNull(obj);
        releaseAllBindingTP(obj, obj.GetType());
        if (withDispose)
        {
            mainObj?.Dispose();
            if (scriptEnv is not null && !ReferenceEquals(scriptEnv, mainObj))
            {
                scriptEnv.Dispose();
            }
        }

        mainObj = null;
        scriptEnv = null;
        getDataFN = null;
    }

    /// <summary>The release without disposal; generated classes also clear their view fields here.</summary>
    public virtual void releaseAllBinding(object obj) => releaseAllBinding(obj, false);

    /// <summary>The release of this proxy itself.</summary>
    public void releaseAllBinding(bool withDispose) => releaseAllBinding(this, withDispose);

    /// <summary>The release of this proxy itself without disposal.</summary>
    public void releaseAllBinding() => releaseAllBinding(this, false);

    /// <summary>
    /// The callable in <paramref name="cached"/>, or the script function <paramref name="FNName"/> found by
    /// <paramref name="btype"/> and made into one by <paramref name="make"/>; null (and an error line) when missing.
    /// </summary>
    protected R? B_GetXXXGetBinding<R>(R? cached, string FNName, string className, BindingType btype, Func<LuaFunctionHandle, R> make)
        where R : class
    {
        if (cached is not null)
        {
            return cached;
        }

        return btype switch
        {
            BindingType.Member => B_GetXXXGetBinding_Member(FNName, className, make),
            BindingType.Static => B_GetXXXGetBinding_Static(FNName, className, make),
            BindingType.Function => B_GetXXXGetBinding_FN(FNName, make),
            _ => null,
        };
    }

    /// <summary>The <see cref="BindingType.Member"/> resolver.</summary>
    protected R? B_GetXXXGetBinding_Member<R>(string FNName, string className, Func<LuaFunctionHandle, R> make)
        where R : class
    {
        if (isDisposed)
        {
            return null;
        }

        string path = mainObjName.Length == 0 ? FNName : mainObjName + "." + FNName;
        return Find(path, make) ?? Missing<R>(className + ":Setup fail,function " + className + ":" + FNName + " not Found");
    }

    /// <summary>The <see cref="BindingType.Static"/> resolver.</summary>
    protected R? B_GetXXXGetBinding_Static<R>(string FNName, string className, Func<LuaFunctionHandle, R> make)
        where R : class
    {
        if (isDisposed)
        {
            return null;
        }

        return Find("_G." + className + "." + FNName, make)
            ?? Missing<R>(className + ":Setup fail,function " + className + "." + FNName + " not Found");
    }

    /// <summary>The <see cref="BindingType.Function"/> resolver.</summary>
    protected R? B_GetXXXGetBinding_FN<R>(string FNName, Func<LuaFunctionHandle, R> make)
        where R : class
    {
        if (isDisposed)
        {
            return null;
        }

        return Find(FNName, make) ?? Missing<R>("Setup fail,function " + FNName + " not Found");
    }

    /// <summary>Sets the callable slots of this class and its bases to null.</summary>
    protected virtual void ClearCallableSlots()
    {
    }

    private static LuaTableHandle NewEnvironment() =>
        (LuaExecuter.Instance ?? throw new InvalidOperationException("no Lua host")).NewTableWithGlobal();

    private R? Find<R>(string path, Func<LuaFunctionHandle, R> make)
        where R : class
    {
        if (!scriptEnv!.TryGetPath(path, out object? found))
        {
            return null;
        }

        if (found is LuaFunctionHandle function)
        {
            return make(function.HeldBy(getClassName() + "." + path));
        }

        // A value that is not a function counts as missing.
        (found as LuaHandle)?.Dispose();
        return null;
    }

    private static R? Missing<R>(string line)
        where R : class
    {
        Log.Error(line);
        return null;
    }
}
