using Ferrum.Client.Assets;
using Ferrum.Client.Story;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Templates;

namespace Ferrum.Client.Battle.View;

/// <summary>What the event-skill cut-scenes load through: the catalogue, scene loaders and the banner row's template.</summary>
public interface IEventSkillContent
{
    /// <summary>Whether the catalogue lists <paramref name="sceneName"/> in the event-skill category.</summary>
    bool ListsScene(string sceneName);

    /// <summary>A new scene loader of the routine's own, unloaded at the routine's end.</summary>
    MultiSceneManager NewSceneLoader();

    /// <summary>Makes the scene's bundle ready on a loader made by <see cref="NewSceneLoader"/>; fires once done.</summary>
    LinkCallBack<object> PrepareScene(MultiSceneManager loader, string sceneName);

    IResourceReleaser getMReleaser_Tag(string prefix);

    LinkCallBack<ObjectTemplate?> UILoadByName(string name, IResourceReleaser releaser);
}

/// <summary>The cut-scenes' content, one set per runtime host; tests put stand-ins in.</summary>
/// <remarks>Main thread only.</remarks>
public static class EventSkillServices
{
    private static readonly HostScoped<Slot> slots = new(static _ => new Slot());

    /// <summary>The content of the calling flow's host: the game's asset manager unless replaced.</summary>
    public static IEventSkillContent Content
    {
        get => (slots.Current ?? new Slot()).Content;
        set => (slots.Current ?? throw new InvalidOperationException("no runtime host")).Content = value;
    }

    private sealed class Slot
    {
        public IEventSkillContent Content { get; set; } = new GameEventSkillContent();
    }
}

/// <summary>The cut-scenes' content through the game's asset manager.</summary>
public sealed class GameEventSkillContent : IEventSkillContent
{
    private static GameAssetBundleManager Manager => GameAssetBundleManager.Instance ?? throw new InvalidOperationException("no game asset manager");

    private static string Category => AssetBundleConst.Instance.ESkillBundleCatName;

    public bool ListsScene(string sceneName) =>
        GameAssetBundleManager.Instance is { } manager && manager.DNS.getInfoByCatName(Category, sceneName).Count > 0;

    public MultiSceneManager NewSceneLoader() => new GameMultiSceneManager();

    public LinkCallBack<object> PrepareScene(MultiSceneManager loader, string sceneName) => loader is GameMultiSceneManager game
        ? game.prepareScene(Category, sceneName).Select(static r => (object)r)
        : LinkCallBack<object>.DirectExec(null!);

    public IResourceReleaser getMReleaser_Tag(string prefix) => Manager.mainABMan.getMReleaser_Tag(prefix);

    public LinkCallBack<ObjectTemplate?> UILoadByName(string name, IResourceReleaser releaser) => Manager.UILoadByName(name, releaser);
}

/// <summary>The story's event-skill rows play the battle's cut-in form.</summary>
public sealed class StoryEventSkills : INovraEventSkill
{
    /// <inheritdoc/>
    public System.Collections.IEnumerator playEventSkill(string sceneName, string skillName, float timeSpeed) =>
        ZorBattle.BattleCommon.playEventSkill(sceneName, null, null, null, null, null, null, null, timeSpeed, skillName);
}
