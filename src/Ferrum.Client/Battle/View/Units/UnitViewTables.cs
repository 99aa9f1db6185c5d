using Ferrum.BattleEngine.Data;
using Ferrum.Client.Battle.Flow;
using Ferrum.Runtime.Logging;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Battle.View.Units;

/// <summary>The configuration tables a unit view reads: the battle config's effect names and sets, the status rows and the group restrictions.</summary>
/// <remarks>Reads through the flow and the battle config each time; both keep their own caches.</remarks>
public class UnitViewTables
{
    /// <summary>The shared tables of the running battle.</summary>
    public static readonly UnitViewTables Battle = new();

    /// <summary>The battle config's effect name of <paramref name="key"/>; null when missing.</summary>
    public virtual string? EffectName(string key) =>
        BattleCommon.LBattleConfig.Value.EffectDef is { } defs && defs.TryGetValue(key, out var name) ? name : null;

    /// <summary>The status id whose presence bans MP recovery.</summary>
    public virtual int BanMpStatusId => BattleCommon.LBattleConfig.Value.banMPrecoverStatusID;

    /// <summary>The icon bundle of function effect <paramref name="value"/>; null when none.</summary>
    public virtual string? FunctionIcon(int value) => BattleCommon.effectDef_functionEffects.Value.GetValueOrDefault(value);

    /// <summary>The rush effect of army group <paramref name="group"/>; null when none.</summary>
    public virtual string? RushingEffect(int group) => BattleCommon.effectDef_rushingEffect.Value.GetValueOrDefault(group);

    /// <summary>The impact effect of army group <paramref name="group"/>; null when none.</summary>
    public virtual string? RushedEffect(int group) => BattleCommon.effectDef_rushedEffect.Value.GetValueOrDefault(group);

    /// <summary>Whether a status of <paramref name="effectType"/> counts for the auras.</summary>
    public virtual bool CountsForAura(int effectType) => BattleCommon.BuffEffectCountingHS.Value.Contains(effectType);

    /// <summary>Whether an added status of <paramref name="effectType"/> pops a buff or debuff label.</summary>
    public virtual bool PopsNumber(int effectType) => BattleCommon.BuffNumberPopingHS.Value.Contains(effectType);

    /// <summary>
    /// The status row of <paramref name="id"/> from <paramref name="main"/>'s flow, else from the battle's own rows (a
    /// recorded battle brings statuses the game tables may not hold); null when missing.
    /// </summary>
    public virtual SkillStatusDS? StatusRow(BattleManager? main, int id)
    {
        if (main?.mainlogicController?.skillStatusDSMap?.Value is { } rows && rows.TryGetValue(id, out var row))
        {
            return row;
        }

        return main?.mainlogicController?.m_meta?.SkillStatusDSs is { } own && own.TryGetValue(id, out var mine) ? mine : null;
    }

    /// <summary>Whether army group <paramref name="group"/> restricts <paramref name="targetGroup"/>.</summary>
    public virtual bool Restricts(BattleManager? main, int group, int targetGroup) =>
        main?.mainlogicController?.armyGroupRestriction?.Value is { } map && map.forwardKeyDictionaryGet(group).Contains(targetGroup);

    /// <summary>Whether the flow pops buff labels.</summary>
    public virtual bool ShowBuff(BattleManager? main) => main?.mainlogicController?.showBuff == true;

    /// <summary>Logs a missing entry as an error.</summary>
    public virtual void Missing(string text) => Log.Error(text);
}
