using System.Numerics;
using Ferrum.BattleEngine.Rules;
using Ferrum.Client.Battle.Flow;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using LuaInterface;
using Ferrum.Client.Lua.Ui;

namespace Script.Battle.LuaMonoInterface;

/// <summary>
/// The battle's floating numbers: filters them by the script's hide masks, stacks those of one army in one frame,
/// and plays each on a pooled number.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class HurtNumberManagerM : NUI_HurtNumberManager_MonoI
{
    /// <summary>The numbers made at set-up.</summary>
    public const int PoolSize = 32;

    internal const string ReturnNilText = "hurtNumberHolder returnToPool nil";

    /// <summary>Hit tag → kind bit.</summary>
    public static readonly IReadOnlyDictionary<string, int> flag1MaskMap = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        [Tag(BattleCommon_HitTags.Heal)] = (int)HurtNumberMask.Heal,
        [Tag(BattleCommon_HitTags.RealHeal)] = (int)HurtNumberMask.RHeal,
        [Tag(BattleCommon_HitTags.Miss)] = (int)HurtNumberMask.Miss,
        [Tag(BattleCommon_HitTags.Cri)] = (int)HurtNumberMask.Cri,
        [Tag(BattleCommon_HitTags.MoveAfterHit)] = (int)HurtNumberMask.Cri,
    };

    /// <summary>Status label → status bit.</summary>
    public static readonly IReadOnlyDictionary<string, int> flag2MaskMap = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["buff"] = (int)HurtNumberMask_buff.Buff,
        ["debuff"] = (int)HurtNumberMask_buff.Debuff,
    };

    /// <summary>Hit tag → source bit.</summary>
    public static readonly IReadOnlyDictionary<string, int> flag3MaskMap = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        [Tag(BattleCommon_HitTags.Skill)] = (int)HurtNumberMask_Src.Skill,
        [Tag(BattleCommon_HitTags.ESkill)] = (int)HurtNumberMask_Src.ESkill,
        [Tag(BattleCommon_HitTags.Dual)] = (int)HurtNumberMask_Src.Duel,
    };

    /// <summary>The shift between numbers of one army in one frame.</summary>
    public Vector3 SameTimeOffset;

    /// <summary>Army UID → numbers shown for it this frame.</summary>
    public readonly Dictionary<long, int> sameFrameHurtNumsCnt = [];

    /// <summary>The pooled numbers; null before set-up and after destruction.</summary>
    public ObjectPool<NUI_HurtNumber>? hurtNumberHolder;

    // The object of each number the pool made, for its removal.
    private readonly Dictionary<NUI_HurtNumber, SceneObject> numberObjects = new(ReferenceEqualityComparer.Instance);

    // The compiled side of each number made, whose script binding this manager lets go of.
    private readonly List<HurtNumber> numberViews = [];

    /// <summary>The pooled numbers' objects, made or handed out.</summary>
    public IReadOnlyCollection<SceneObject> NumberObjects => numberObjects.Values;

    /// <inheritdoc/>
    public override void SetupInterface(LuaTableHandle mainObj)
    {
        base.SetupInterface(mainObj);
        if (luaInterface is not { } lua || hurtNumberHolder is not null)
        {
            return;
        }

        SameTimeOffset = lua.getSameTimeOffset();
        hurtNumberHolder = new ObjectPool<NUI_HurtNumber>(CreateNumber, RemoveNumber);
        hurtNumberHolder.initPool(PoolSize).NoMoreLink();
    }

    /// <summary>Flag1 (kinds), flag2 (statuses) and flag3 (sources) of <paramref name="tags"/>; a plain hit's source is <see cref="HurtNumberMask_Src.Normal"/>.</summary>
    public static List<int> getFlagByTag(IEnumerable<string>? tags)
    {
        int f1 = 0, f2 = 0, f3 = 0;
        foreach (string tag in tags ?? [])
        {
            f1 |= flag1MaskMap.GetValueOrDefault(tag);
            f2 |= flag2MaskMap.GetValueOrDefault(tag);

            // The source is fixed tag by tag: a tag before any source tag makes the number a plain hit too.
            f3 |= flag3MaskMap.GetValueOrDefault(tag);
            if (f3 == 0)
            {
                f3 = (int)HurtNumberMask_Src.Normal;
            }
        }

        return [f1, f2, f3];
    }

    /// <summary>Shows one number for army <paramref name="uid"/> unless the script's masks hide its kind or source.</summary>
    public void ShowHurtNumber(long changeNumber, long changeNumber2, List<string>? tags, BattleManager? battleMain, Vector3 position, long uid, UiCanvas? canvas, int side)
    {
        var flags = getFlagByTag(tags);
        if (luaInterface is not { } lua || hurtNumberHolder is not { } pool)
        {
            return;
        }

        // Buff and debuff labels are never hidden.
        if (flags[1] == 0 && ((flags[0] & lua.getHideMask1()) > 0 || (flags[2] & lua.getHideMask3()) > 0))
        {
            return;
        }

        int n = sameFrameHurtNumsCnt.GetValueOrDefault(uid);
        sameFrameHurtNumsCnt[uid] = n + 1;
        var offset = SameTimeOffset * n;
        pool.RequestObj(true).SafeSetCBEnd(Owner, number =>
        {
            var played = number?.OutPoolInitAndWaitFinishEx(changeNumber, changeNumber2, flags, battleMain, position, uid, canvas, side, offset);
            played?.SafeSetCBEnd(Owner, _ => ReturnNumber(number));
        });
    }

    /// <inheritdoc/>
    protected override void OnLateFrame() => sameFrameHurtNumsCnt.Clear();

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        // Numbers never shown never get their own destroy call: their bindings go here, so the script VM can close.
        foreach (var number in numberObjects.Keys)
        {
            number.releaseAllBinding();
        }

        foreach (var view in numberViews)
        {
            view.luaInterface?.releaseAllBinding(view.luaInterface);
            view.luaInterface = null;
        }

        numberViews.Clear();

        hurtNumberHolder?.reset();
        hurtNumberHolder = null;
        numberObjects.Clear();
    }

    private static string Tag(BattleCommon_HitTags tag) => ZorBattle.BattleCommon.getHitTagsString((int)tag);

    private void ReturnNumber(NUI_HurtNumber? number)
    {
        if (number is null)
        {
            // A null would be handed out again later: it is reported and kept out of the pool.
            Log.Error(ReturnNilText);
            return;
        }

        hurtNumberHolder?.returnToPool(number);
    }

    private LinkCallBack<NUI_HurtNumber> CreateNumber()
    {
        if (f_HurtNumber is null || f_hurtNumberParent is null || luaInterface is not { } lua)
        {
            Log.Error("HurtNumberManagerM: no number template or parent on " + BaseCommon.GetGameObjectPath(Owner));
            return new LinkCallBack<NUI_HurtNumber>(true);
        }

        var made = SceneObject.Spawn(f_HurtNumber, f_hurtNumberParent);
        made.Get<GeneralLuaBehaviour>()?.CreateLua();
        TimeScaleCommon.SetDorvaElementSpeed(made, lua.getSpeed());
        var number = new NUI_HurtNumber().Setup(made.Get<GeneralLuaCreatable>()?.getMainLuaObj(), string.Empty);
        number.PreAddInPool(BattleManager.instance);
        numberObjects[number] = made;
        if (made.Get<HurtNumber>() is { } view)
        {
            numberViews.Add(view);
        }

        return LinkCallBack<NUI_HurtNumber>.DirectExec(number);
    }

    private void RemoveNumber(NUI_HurtNumber number)
    {
        if (numberObjects.Remove(number, out var made))
        {
            SceneObject.Discard(made);
        }
    }
}
