using Ferrum.Client.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.SceneLoading;

/// <summary>
/// Loads and unloads scenes beside the current one, by name, and remembers which it has loaded: a name counts as
/// loaded once its load has completed and stops counting as soon as its unload starts.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class MultiSceneManager
{
    /// <summary>The names whose loads have completed and whose unloads have not started.</summary>
    public HashSet<string> allSceneLoaded = [];

    /// <summary>Called with the message of a scene that cannot be loaded; none until set.</summary>
    public Action<string>? OnErrorDo;

    /// <summary>Sets <see cref="OnErrorDo"/>.</summary>
    public void setOnError(Action<string>? onError) => OnErrorDo = onError;

    /// <summary>Whether <paramref name="sceneName"/> is loaded by this manager.</summary>
    public bool isSceneLoaded(string sceneName) => allSceneLoaded.Contains(sceneName);

    /// <summary>
    /// Starts loading <paramref name="sceneName"/> beside the loaded scenes and hands the operation out through
    /// <paramref name="operation"/>; with <paramref name="allowActive"/> false it waits until the caller allows its
    /// activation. The answer fires with the operation once it has completed; for an unknown name the error action
    /// runs and the answer has already fired with null.
    /// </summary>
    public LinkCallBack<AsyncOp?> LoadScene(string sceneName, bool allowActive, out SceneOp? operation)
    {
        operation = Scenes.LoadAsync(sceneName, LoadMode.Additive);
        if (operation is null)
        {
            OnErrorDo?.Invoke("map:" + sceneName + "not found!!");
            return LinkCallBack<AsyncOp?>.DirectExec(null);
        }

        operation.MayActivate = allowActive;
        return LinkCallBack<AsyncOp>.FromAsynOp(operation).Select<AsyncOp?>(op =>
        {
            allSceneLoaded.Add(sceneName);
            return op;
        });
    }

    /// <summary>Starts unloading <paramref name="sceneName"/>; the answer fires once the unload has completed (at once when there was nothing to unload).</summary>
    public LinkCallBack<AsyncOp?> UnLoadScene(string sceneName)
    {
        Log.Info("UnLoadScene:" + sceneName);
        var operation = Scenes.UnloadAsync(sceneName);
        allSceneLoaded.Remove(sceneName);
        return operation is null
            ? LinkCallBack<AsyncOp?>.DirectExec(null)
            : LinkCallBack<AsyncOp>.FromAsynOp(operation).Select<AsyncOp?>(static op => op);
    }

    /// <summary>Unloads every scene this manager loaded; the answer fires with the list of their operations once all have completed.</summary>
    public virtual LinkCallBack<object> UnLoadAll()
    {
        var join = new GroupedLinkCallback();
        foreach (var name in allSceneLoaded.ToList())
        {
            join.AddCB(UnLoadScene(name));
        }

        return join.FinishAddCB().Select(static list => (object)list);
    }
}

/// <summary>
/// The game's additive scenes: their bundles are taken under one owner tag, "GameMultiSceneManager", which
/// <see cref="UnLoadAll"/> releases, and an unknown scene is shown in a message box.
/// </summary>
/// <remarks>Main thread only. After <see cref="UnLoadAll"/> the owner makes a new manager for later loads.</remarks>
public sealed class GameMultiSceneManager : MultiSceneManager
{
    /// <summary>The owner tag of every scene bundle this manager takes; null without an asset manager.</summary>
    public CommonABAutoMReleaser? sceneReleaser;

    /// <summary>A manager whose errors go to a box, with its own owner tag from the main asset manager.</summary>
    public GameMultiSceneManager()
    {
        setOnError(onerr);
        sceneReleaser = GameAssetBundleManager.Instance?.mainABMan?.getMReleaser(nameof(GameMultiSceneManager));
    }

    /// <summary>Loads the scene bundle's asset <paramref name="name"/> of category <paramref name="cat"/>, held under <see cref="sceneReleaser"/>.</summary>
    public LinkCallBack<ResourcesResult<object>> prepareScene(string cat, string name)
    {
        var main = GameAssetBundleManager.Instance?.mainABMan ?? throw new InvalidOperationException("prepareScene: no asset manager");
        return main.loadResource<object>(cat, name, sceneReleaser);
    }

    /// <summary>Shows <paramref name="msg"/> in a default message box.</summary>
    public void onerr(string msg) => MessageBoxManager.Boxes?.ShowMsgbox(msg);

    /// <inheritdoc/>
    public override LinkCallBack<object> UnLoadAll() => base.UnLoadAll().Select(value =>
    {
        sceneReleaser?.Release();
        return value;
    });
}
