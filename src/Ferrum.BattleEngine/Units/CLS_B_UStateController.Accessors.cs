using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Setup;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Units;

/// <summary>Plain reads of a unit controller; none changes the state.</summary>
public static class CLS_B_UStateController_FC
{
    /// <summary>The unit's input record.</summary>
    public static BattleUnit? B_UStateController_FC_GetMyMeta(B_UStateController self) => self.MyMetaCache.Value();

    /// <summary>The side of the unit's input record (0 without one).</summary>
    public static int B_UStateController_FC_getSide(B_UStateController self) => B_UStateController_FC_GetMyMeta(self)?.side ?? 0;

    /// <summary>The unit's character.</summary>
    public static CharacterInstance? B_UStateController_FC_getCharIns(B_UStateController self) => B_UStateController_FC_GetMyMeta(self)?.charIns;

    /// <summary>The character row of the unit's character, or none.</summary>
    public static CharacterDS? B_UStateController_FC_getCharDS(B_UStateController self)
    {
        var ins = B_UStateController_FC_getCharIns(self);
        var rows = self.parent.meta?.CharDSs;
        return ins is null || rows is null ? null : rows.GetValueOrDef(ins.CharID, null!);
    }

    /// <summary>The army row of the unit's character, or none.</summary>
    public static ArmyDS? B_UStateController_FC_getArmsDS(B_UStateController self)
    {
        var ins = B_UStateController_FC_getCharIns(self);
        var rows = self.parent.meta?.ArmsDSs;
        return ins is null || rows is null ? null : rows.GetValueOrDef(ins.ArmyID, null!);
    }

    /// <summary>The derived unit record of <paramref name="uid"/>, or none.</summary>
    public static IBattlePostUnit? B_UStateController_FC_GetPostMeta(B_UStateController self, int uid)
    {
        var units = self.parent.parent.postMeta?.Units;
        return units is null ? null : units.GetValueOrDef(uid, null!);
    }

    /// <summary>This unit's derived record, or none.</summary>
    public static IBattlePostUnit? B_UStateController_FC_GetMyPostMeta(B_UStateController self) =>
        B_UStateController_FC_GetPostMeta(self, self.model.UID);

    /// <summary>The running move, or none.</summary>
    public static B_MovState? B_UStateController_FC_getmovingState(B_UStateController self) => self.model.moveActionState;

    /// <summary>The end of the running move's action, or <paramref name="nowTime"/> when not moving.</summary>
    public static long B_UStateController_FC_getMoveFinishTime(B_UStateController self, long nowTime) =>
        self.model.moveActionState?.baseAction?.EndTime() ?? nowTime;

    /// <summary>The army's move speed (ms per unit of distance); 0, logged, without an army row.</summary>
    public static long B_UStateController_FC_getUnitMovingTime(B_UStateController self)
    {
        var army = self.getArmsDS();
        if (army is null)
        {
            BattleCommon.LogError(self.model.UID + "getUnitMovingTime.ArmsDS is null");
            return 0;
        }
        return army.MoveSpeed;
    }

    /// <summary>The move's target point minus the stored position; zero when not moving.</summary>
    public static Vector2 B_UStateController_FC_getMoveVector(B_UStateController self)
    {
        var move = self.model.moveActionState;
        return move?.tarPos is { } tarPos ? tarPos - self.model.position : new Vector2();
    }

    /// <summary>Remembers both move counts at a move plan.</summary>
    public static void B_UStateController_FC_setMoveMemo(B_UStateController self, B_UStateController target)
    {
        self.preMoveMyMoveVer = self.moveVer;
        self.preMoveTarMoveVer = target.moveVer;
    }

    /// <summary>A header at <paramref name="nowTime"/> with the instant's next index, for this unit.</summary>
    public static B_EvtBase B_UStateController_FC_getEventBase(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder) =>
        new(nowTime, inTimeOrder.getNextUID(), self.model.UID, "");

    /// <summary>A new entry with its instant raised to at least 1.</summary>
    public static NextAutoEvent B_UStateController_FC_GetNextAutoEvent(long endTime, int tp, int key, string? key2, object? obj) =>
        new() { t = Math.Max(1, endTime), tp = tp, key = key, key2 = key2, targetInfo = obj };

    /// <summary>The unit's UID as decimal text.</summary>
    public static string B_UStateController_FC_getID(B_UStateController self) =>
        self.model.UID.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The attack cooldown (the simple action of key -1), or none.</summary>
    public static B_ActState? B_UStateController_FC_getAttackCDState(B_UStateController self) =>
        self.model.simpleActionState.GetValueOrDef(-1, null!);

    /// <summary>The attack interval in ms.</summary>
    public static float B_UStateController_FC_getAttackTime(B_UStateController self) => self.attrCache.AttackSpeed.Value();

    /// <summary>MP gained per attack made.</summary>
    public static float B_UStateController_FC_getAttMPUP(B_UStateController self) => self.attrCache.AtkMpUp.Value();

    /// <summary>MP gained per hit taken.</summary>
    public static float B_UStateController_FC_getDefMPUP(B_UStateController self) => self.attrCache.DefMpUp.Value();
}

/// <summary>Look-ups of input units.</summary>
public static class CLS_B_UStateController_FC2
{
    /// <summary>The input unit of <paramref name="uid"/>, or none.</summary>
    public static BattleUnit? B_UStateController_FC2_GetMeta(B_StateController parent, int uid)
    {
        var units = parent.meta?.Units;
        return units is null ? null : units.GetValueOrDef(uid, null!);
    }
}

/// <summary>The attribute readers of skill conditions.</summary>
public static class CLS_B_UStateController_AttrGet
{
    /// <summary>The Com attribute.</summary>
    public static float B_UStateController_AttrGet_GetCom(B_UStateController self) => self.attrCache.Com.Value();

    /// <summary>The Str attribute.</summary>
    public static float B_UStateController_AttrGet_GetStr(B_UStateController self) => self.attrCache.Str.Value();

    /// <summary>The Intelligent attribute.</summary>
    public static float B_UStateController_AttrGet_GetInt(B_UStateController self) => self.attrCache.Intelligent.Value();

    /// <summary>The Miss attribute.</summary>
    public static float B_UStateController_AttrGet_GetMiss(B_UStateController self) => self.attrCache.Miss.Value();

    /// <summary>The Hit attribute.</summary>
    public static float B_UStateController_AttrGet_GetHit(B_UStateController self) => self.attrCache.Hit.Value();

    /// <summary>The Cri attribute.</summary>
    public static float B_UStateController_AttrGet_GetCri(B_UStateController self) => self.attrCache.Cri.Value();

    /// <summary>The AttackSpeed attribute.</summary>
    public static float B_UStateController_AttrGet_GetAtkSpeed(B_UStateController self) => self.attrCache.AttackSpeed.Value();

    /// <summary>The hp attribute.</summary>
    public static float B_UStateController_AttrGet_GetHp(B_UStateController self) => self.attrCache.hp.Value();

    /// <summary>The AntiCri attribute.</summary>
    public static float B_UStateController_AttrGet_GetAntiCri(B_UStateController self) => self.attrCache.AntiCri.Value();

    /// <summary>The character's base defence, not the final one.</summary>
    public static float B_UStateController_AttrGet_GetDef(B_UStateController self) => self.attrCache.Def.Value();

    /// <summary>The character's base attack, not the final one.</summary>
    public static float B_UStateController_AttrGet_GetAtk(B_UStateController self) => self.attrCache.Atk.Value();

    /// <summary>A synchronised number in [0, 100]; each call is one draw.</summary>
    public static float B_UStateController_AttrGet_GetRandomNum(B_UStateController self) =>
        CLS_B_StateController.B_StateController_RandomGetRangeFloat(self.parent, 0f, 100f);

    /// <summary>hp / maximum hp × 100; 0 when the maximum is 0.</summary>
    public static float B_UStateController_AttrGet_GetHPPercentage(B_UStateController self)
    {
        var max = CLS_B_UStateController_FC.B_UStateController_FC_GetMyPostMeta(self)?.P_hpMax ?? 0f;
        return max == 0f ? 0f : self.attrCache.hp.Value() / max * 100f;
    }
}
