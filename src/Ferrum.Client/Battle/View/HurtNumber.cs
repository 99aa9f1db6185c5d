using System.Globalization;
using System.Numerics;
using Ferrum.Client.Battle.Flow;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;

namespace Script.Battle.LuaMonoInterface;

/// <summary>
/// One pooled floating number: placed over its army, styled by its flags and played for 1.1 s of its animation,
/// then parked far away and hidden.
/// </summary>
/// <remarks>Main thread only.</remarks>
[LuaUIPara]
public sealed class HurtNumber : NUI_HurtNumber_MonoI
{
    /// <summary>A play's length at animation speed 1, in seconds.</summary>
    public const float PlayLength = 1.1f;

    /// <summary>Where an idle number waits.</summary>
    public static readonly Vector3 Vector3Far = new(-9999f, -9999f, -9999f);

    /// <summary>Whether the number has not played since it was made or pooled.</summary>
    public bool firstUse = true;

    /// <summary>Completes when the current play ends; null when idle.</summary>
    public LinkCallBack<object?>? playFinLCB;

    /// <summary>The end of the current play, in game seconds.</summary>
    public float playFinTime;

    /// <summary>The low end of the horizontal scatter.</summary>
    public float RearrangeRandomMin;

    /// <summary>The high end of the horizontal scatter.</summary>
    public float RearrangeRandomMax;

    /// <inheritdoc/>
    public override void SetupInterface(LuaTableHandle mainObj)
    {
        base.SetupInterface(mainObj);
        if (luaInterface is LuaInterface.NUI_HurtNumber lua)
        {
            RearrangeRandomMin = lua.get_RearrangeRandomMin();
            RearrangeRandomMax = lua.get_RearrangeRandomMax();
        }
    }

    /// <summary>Marks the number as fresh in the pool.</summary>
    public void PreAddInPool() => firstUse = true;

    /// <summary>
    /// Places, styles and plays the number; the chain completes with the number's script object when the play
    /// ends, and not at all when the number's object is destroyed first.
    /// </summary>
    public LinkCallBack<LuaTableHandle?> OutPoolInitAndWaitFinish(long changeNumber, long changeNumber2, List<int>? flags, BattleManager? battleMain, Vector3 position, long uid, UiCanvas? canvas, int side, Vector3 uiposOffset)
    {
        var anchor = f_FollowTargetAnchor;
        Owner.Placement.LocalPosition = Vector3.Zero;
        if (anchor is not null)
        {
            anchor.LocalPosition = Vector3.Zero;
        }

        if (f_HurtNumber is { } animated)
        {
            animated.Owner.Placement.LocalPosition = Vector3.Zero;
        }

        var offset = new Vector3(RearrangeRandomMin + ((RearrangeRandomMax - RearrangeRandomMin) * SharedRandom.Unit()), 0f, 0f) + uiposOffset;
        if (anchor is not null && canvas?.Camera is { } worldCamera)
        {
            var rotation = Rotations.Facing(worldCamera.Owner.Placement.Forward, Vector3.UnitY);
            anchor.Rotation = rotation;
            anchor.Position = position + Vector3.Transform(offset, rotation);
        }
        else if (anchor is not null && canvas is not null && battleMain?.mainCamera is { } main)
        {
            anchor.OffsetFromAnchors = UGUIHelper.WorldPosition2AnchoredPosition(position, main, canvas) + new Vector2(offset.X, offset.Y);
        }

        Owner.SetSelfActive(true);
        if (f_Movable is { } movable)
        {
            movable.LocalPosition = Vector3.Zero;
        }

        int f1 = Flag(flags, 0), f2 = Flag(flags, 1), f3 = Flag(flags, 2);
        Setup(changeNumber, changeNumber2, f1, f2, f3, side);

        firstUse = false;
        float speed = f_HurtNumber?.Speed ?? 0f;
        float duration = speed != 0f ? PlayLength / speed : PlayLength;
        playFinTime = Clock.GameTime + duration;
        var finished = new LinkCallBack<object?>(true);
        playFinLCB = finished;

        var table = luaInterface?.MainObject;
        var result = new LinkCallBack<LuaTableHandle?>(true);
        finished.SafeSetCBEnd(Owner, _ =>
        {
            Owner.Placement.Position = Vector3Far;
            Owner.SetSelfActive(false);
            result.Trigger(table);
        });
        return result;
    }

    /// <summary>Sets the "reset" flag, then the text and flag of the first rule that applies.</summary>
    public void Setup(long changeNumber, long changeNumber2, int f1, int f2, int f3, int side)
    {
        Fire("reset");
        if ((f2 & (int)HurtNumberMask_buff.Buff) != 0)
        {
            SetText(f_Anchor_Quillan_Text_buff_Text, StatusText(changeNumber, changeNumber2, "SYS_Battle_Status_buff"));
            Fire("buff");
        }
        else if ((f2 & (int)HurtNumberMask_buff.Debuff) != 0)
        {
            SetText(f_Anchor_Quillan_Text_debuff_Text, StatusText(changeNumber, changeNumber2, "SYS_Battle_Status_debuff"));
            Fire("debuff");
        }
        else if ((f1 & (int)(HurtNumberMask.Heal | HurtNumberMask.RHeal)) != 0)
        {
            SetText(f_Anchor_Quillan_Text_heal, Number(changeNumber));
            Fire("heal");
        }
        else if ((f1 & (int)HurtNumberMask.Miss) != 0)
        {
            Fire("miss");
        }
        else if ((f1 & (int)HurtNumberMask.Cri) != 0 || (f3 & (int)(HurtNumberMask_Src.Skill | HurtNumberMask_Src.ESkill)) != 0)
        {
            SetText(f_Anchor_Quillan_Text_critical, Number(-changeNumber));
            Fire("critical");
        }
        else if (side == 1)
        {
            SetText(f_Quillan_Text_hurt, Number(-changeNumber));
            Fire("hurt");
        }
        else
        {
            SetText(f_Quillan_Text_attack, Number(-changeNumber));
            Fire("attack");
        }
    }

    /// <summary>Shows the number where it stands, styled by the flags of <paramref name="tags"/> (none: a plain hit).</summary>
    public void SetupByTags(long changeNumber, long changeNumber2, List<string>? tags, int side)
    {
        var flags = HurtNumberManagerM.getFlagByTag(tags);
        Owner.SetSelfActive(true);
        Setup(changeNumber, changeNumber2, flags[0], flags[1], flags[2], side);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (playFinLCB is { } finished && Clock.GameTime >= playFinTime)
        {
            playFinLCB = null;
            playFinTime = 0f;
            finished.Trigger(null);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => playFinLCB = null;

    private static int Flag(List<int>? flags, int i) => flags is not null && i < flags.Count ? flags[i] : 0;

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    // The status key names the effect type and value; its text is a format taking the buff or debuff word.
    private static string StatusText(long type, long value, string wordKey) =>
        DataManager.getDescription(string.Format(CultureInfo.InvariantCulture, "SYS_Battle_Status_{0}_{1}", type, value), DataManager.getDescription(wordKey));

    private static void SetText(UiLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private void Fire(string flag) => f_HurtNumber?.Fire(flag);
}
