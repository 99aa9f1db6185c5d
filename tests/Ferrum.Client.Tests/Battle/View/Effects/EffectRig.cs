using System.Numerics;
using System.Reflection;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Media.Effects;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using static Ferrum.Client.Battle.View.Effects.BattleEffect;

namespace Ferrum.Client.Tests.Battle.View.Effects;

/// <summary>A clock that reads what the test sets.</summary>
internal sealed class HandClock(float now = 0f, float speed = 1f) : ITimeGetter
{
    /// <summary>
    /// Starts from the constructor parameter of the same name. Now() reads this field and not the
    /// parameter, so assigning it moves the time.
    /// </summary>
    public float now = now;
    public float speed = speed;

    public float Now() => now;

    public float Speed() => speed;
}

/// <summary>An asset source serving templates and text from tables, answering at once.</summary>
internal sealed class TableAssets : IBattleAssetSource
{
    public Dictionary<string, ObjectTemplate> Templates { get; } = [];

    public Dictionary<string, string> Texts { get; } = [];

    /// <summary>
    /// With no releaser to hand out, a factory built on this table releases nothing through it.
    /// </summary>
    public CommonABAutoMReleaser? getCommonABAutoMReleaser(SceneObject owner) => null;

    public LinkCallBack<ResourcesResult<T>> loadResource<T>(string cat, string? name, IReadOnlyList<LoadMethod> methods, IResourceReleaser? releaser)
        where T : class
    {
        // The requested type selects the table: ObjectTemplate reads Templates, and other types
        // read Texts. The category is ignored, so a name must be unique across categories. A
        // missing name gives a failed result with null.
        object? found = typeof(T) == typeof(ObjectTemplate)
            ? Templates.GetValueOrDefault(name ?? string.Empty)
            : Texts.TryGetValue(name ?? string.Empty, out var text) ? new TextContent(text, name!) : null;
        return LinkCallBack<ResourcesResult<T>>.DirectExec(new ResourcesResult<T>(found is not null, found as T));
    }
}

/// <summary>Records the shakes handed on.</summary>
internal sealed class ShakeRecorder : IBattleShake
{
    public List<UICameraShakingEffect2Data> Shakes { get; } = [];

    public void shake(UICameraShakingEffect2Data data) => Shakes.Add(data);
}

/// <summary>A battle with an object factory over table assets and an effect controller.</summary>
internal sealed class EffectRig : IDisposable
{
    public EffectRig(string beff = "{}")
    {
        F = new BattleFixture();
        (Manager, _) = F.Battle();
        // The effect definitions go into the table before the factory is built, and the factory is
        // set on the manager before the controller is created. Keep this order, so that each
        // object finds the earlier ones in place.
        Assets.Texts["beff"] = beff;
        Factory = new BattleGOFactory(Manager, Assets);
        Manager.mainBattleGOFactory = Factory;
        Effects = new BattleEffectController(Manager, Shaker);
        Manager.mainEffectController = Effects;
    }

    public BattleFixture F { get; }

    public BattleManager Manager { get; }

    public TableAssets Assets { get; } = new();

    public BattleGOFactory Factory { get; }

    public BattleEffectController Effects { get; }

    public ShakeRecorder Shaker { get; } = new();

    /// <summary>An effect template named <paramref name="name"/>; <paramref name="setup"/> shapes its root.</summary>
    public SceneObject Template(string name, Action<SceneObject>? setup = null, float endTime = 1f, EffectType type = EffectType.Once, bool withEffect = true)
    {
        var root = new SceneObject(name);
        if (withEffect)
        {
            var effect = root.Add<BattleEffect>();
            effect.EndTime = endTime;
            effect.effType = type;
        }

        // Runs after the effect is added and before the template is taken, so setup can change the
        // effect and its changes are packed too.
        setup?.Invoke(root);
        Assets.Templates[name] = ObjectTemplate.From(root);
        SceneObject.DiscardNow(root);
        // The returned root has already been discarded. Copies in the scene are found with Live.
        return root;
    }

    /// <summary>Live copies named after <paramref name="name"/> (the copy of a copy keeps "(Clone)" once per spawn).</summary>
    public List<SceneObject> Live(string name) =>
        Effects.createdEffectHS?.Where(o => SceneObject.IsAlive(o) && o.Name.StartsWith(name, StringComparison.Ordinal)).ToList() ?? [];

    /// <summary>
    /// The list is handed back straight away and grows as the chain fires, so a test can keep it
    /// and check it after each step.
    /// </summary>
    public static List<T> Fired<T>(LinkCallBack<T> chain)
    {
        var seen = new List<T>();
        chain.SetCB_End(seen.Add);
        return seen;
    }

    public void Dispose() => F.Dispose();
}

/// <summary>A target army whose transform and main model's anchors are given; every other member is unused.</summary>
internal class TargetArmy : DispatchProxy
{
    public Placement? Transform { get; set; }

    public BattleEffectAnchorPosMap Anchors { get; set; } = new();

    public static ICharBattleArrayModelController Make(Vector3 center, Vector3 bottom, int layer)
    {
        // The created proxy implements the interface and also derives from TargetArmy. The
        // compiler does not know this, hence the cast through object to reach its state.
        var army = Create<ICharBattleArrayModelController, TargetArmy>();
        var state = (TargetArmy)(object)army;
        var obj = new SceneObject("Army") { Layer = layer };
        state.Transform = obj.Placement;
        state.Anchors = new BattleEffectAnchorPosMap().AddPosStatic(AttachAnchorType.Center, center).AddPosStatic(AttachAnchorType.Bottom, bottom);
        return army;
    }

    private IBattleModelController? main;

    /// <summary>
    /// Property reads arrive here as "get_" plus the property name. The main model is built on
    /// first use with the anchors held at that moment and then reused, so Anchors must be set
    /// before. Any other call throws, which exposes a test that relies on more than is provided.
    /// </summary>
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => targetMethod?.Name switch
    {
        "get_transform" => Transform,
        "get_mainMCon" => main ??= MainModel.Make(Anchors),
        _ => throw new NotSupportedException(targetMethod?.Name),
    };

    internal class MainModel : DispatchProxy
    {
        public BattleEffectAnchorPosMap Anchors { get; set; } = new();

        public static IBattleModelController Make(BattleEffectAnchorPosMap anchors)
        {
            var model = Create<IBattleModelController, MainModel>();
            ((MainModel)(object)model).Anchors = anchors;
            return model;
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => targetMethod?.Name switch
        {
            "getEffectAnchorPos" => Anchors,
            _ => throw new NotSupportedException(targetMethod?.Name),
        };
    }
}
