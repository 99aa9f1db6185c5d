using System.Collections;
using Ferrum.Client.Assets;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using LuaInterface;

namespace Ferrum.Client.Story;

/// <summary>What the story host loads through: releasers, the UI template, single assets and the catalogue's split of a bundle name.</summary>
public interface INovraAssets
{
    IResourceReleaser getMReleaser_Tag(string prefix);

    /// <summary>A releaser whose uses end when <paramref name="owner"/> is destroyed.</summary>
    IResourceReleaser getMReleaser(SceneObject owner);

    LinkCallBack<ObjectTemplate?> UILoadByName(string name, IResourceReleaser releaser);

    LinkCallBack<ResourcesResult<T>> loadResource<T>(string cat, string name, IResourceReleaser releaser)
        where T : class;

    bool isResourceCached(string cat, string name);

    /// <summary>Whether the catalogue lists <paramref name="name"/> in category <paramref name="cat"/>.</summary>
    bool HasEntry(string cat, string name);

    string BundleName2Cat(string bundleName);

    string BundleName2Name(string bundleName, string cat);
}

/// <summary>The game's volumes and its whole-volume fade, as the story's sound rule needs them.</summary>
public interface INovraGameSound
{
    /// <summary>The level of channel <paramref name="channel"/> (<see cref="SoundDefine.VolumeType"/>).</summary>
    float GetVolume(int channel);

    void TotalVolumeFade(bool isIn, float duration);
}

/// <summary>The small loading panel shown while a chapter loads.</summary>
public interface INovraLoading
{
    void showLoading();

    void showOrHideLoading(bool show, string text);
}

/// <summary>Plays a battle event-skill cut-scene inside a story.</summary>
public interface INovraEventSkill
{
    /// <summary>A routine that ends when the cut-scene of <paramref name="sceneName"/> has played.</summary>
    IEnumerator playEventSkill(string sceneName, string skillName, float timeSpeed);
}

/// <summary>The services of the story host, one set per runtime host; tests put stand-ins in.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class NovraServices
{
    private static readonly HostScoped<NovraServices> slots = new(static _ => new NovraServices());

    /// <summary>The set of the calling flow's host; a fresh default set without one.</summary>
    public static NovraServices Current => slots.Current ?? new NovraServices();

    public INovraAssets Assets { get; set; } = new GameNovraAssets();

    public INovraGameSound Sound { get; set; } = new GameNovraSound();

    public IMessageBoxManager? MessageBox { get; set; }

    /// <summary>The loading panel: the game's loading manager unless replaced; none shows nothing.</summary>
    public INovraLoading? Loading { get; set; } = new GameNovraLoading();

    /// <summary>The event-skill cut-scenes: the battle's cut-in unless replaced; with none an event-skill row passes.</summary>
    public INovraEventSkill? EventSkills { get; set; } = new Battle.View.StoryEventSkills();

    /// <summary>Whether the tutorial stage runs; the tutorial script's answer unless replaced.</summary>
    public Func<bool> IsNewbieStage { get; set; } = ScriptNewbieStage;

    /// <summary>The message boxes: <see cref="MessageBox"/>, else the game's.</summary>
    internal IMessageBoxManager? Boxes => MessageBox ?? MessageBoxManager.Instance;

    private static bool ScriptNewbieStage()
    {
        try
        {
            return NUI_NewbieControl.NewLuaStatic(null).IsNewbieStage();
        }
        catch (Exception e) when (e is ScriptError or InvalidOperationException)
        {
            // Without the tutorial script there is no tutorial stage.
            Log.Warning("NUI_NewbieControl.IsNewbieStage unavailable: " + e.Message);
            return false;
        }
    }
}

/// <summary>The story's loads through the game's asset manager.</summary>
public sealed class GameNovraAssets : INovraAssets
{
    private static GameAssetBundleManager Manager => GameAssetBundleManager.Instance ?? throw new InvalidOperationException("no game asset manager");

    public IResourceReleaser getMReleaser_Tag(string prefix) => Manager.mainABMan.getMReleaser_Tag(prefix);

    public IResourceReleaser getMReleaser(SceneObject owner) => Manager.getCommonABAutoMReleaser(owner);

    public LinkCallBack<ObjectTemplate?> UILoadByName(string name, IResourceReleaser releaser) => Manager.UILoadByName(name, releaser);

    public LinkCallBack<ResourcesResult<T>> loadResource<T>(string cat, string name, IResourceReleaser releaser)
        where T : class => Manager.mainABMan.loadResource<T>(cat, name, releaser);

    public bool isResourceCached(string cat, string name) => Manager.mainABMan.isResourceCached(cat, name);

    public bool HasEntry(string cat, string name) => Manager.DNS.getInfoByCatName(cat, name).Count > 0;

    public string BundleName2Cat(string bundleName) => Manager.DNS.BundleName2Cat(bundleName);

    public string BundleName2Name(string bundleName, string cat) => Manager.DNS.BundleName2Name(bundleName, cat);
}

/// <summary>The small loading panel of the game's loading manager.</summary>
public sealed class GameNovraLoading : INovraLoading
{
    public void showLoading() => LoadingManager.Instance?.showLoading();

    public void showOrHideLoading(bool show, string text) => LoadingManager.Instance?.showOrHideLoading(show, text);
}

/// <summary>The story's side of the game's sound manager.</summary>
public sealed class GameNovraSound : INovraGameSound
{
    public float GetVolume(int channel) => SoundManager.Instance?.GetVolume(channel) ?? 0;

    public void TotalVolumeFade(bool isIn, float duration) => SoundManager.Instance?.TotalVolumeFade(isIn, duration);
}
