namespace Ferrum.Client.Battle.View;

/// <summary>The small enumerations of the battle presentation, most mirroring the rules engine's, and the hit-tag texts.</summary>
public static class BattleEnum
{
    /// <summary>The texts carried in the engine's hit-tag lists, by tag name.</summary>
    public static readonly IReadOnlyDictionary<string, string> HitTagsMap = new Dictionary<string, string>
    {
        ["None"] = string.Empty,
        ["Skill"] = "1",
        ["ESkill"] = "2",
        ["Cri"] = "3",
        ["Miss"] = "4",
        ["MagicDamage"] = "5",
        ["RealDamage"] = "6",
        ["ReallyRealDamage"] = "7",
        ["Heal"] = "8",
        ["RealHeal"] = "9",
        ["MoveAfterHit"] = "10",
        ["Dual"] = "11",
        ["StatusHead"] = "S",
    };

    /// <summary>Kind of an event-skill cut-scene.</summary>
    public enum EffectActionDS_EventSkillType { ThreeD = 0, TwoD = 1 }

    /// <summary>Phase of one attack action.</summary>
    public enum AttackPhase { BeforeAttack = 0, AttackAni = 1, Projectile = 2, AfterAttack = 3 }

    /// <summary>The battle manager's controller mode.</summary>
    public enum BattleMode { None = 0, Normal = 1 }

    /// <summary>Animation-controller parameters; a value's name is the parameter name.</summary>
    public enum Animation_Para { horseMode = 0, run = 1, attack = 2, die = 3, skill = 4 }

    /// <summary>Animation names; the "_h" forms are the mounted variants.</summary>
    public enum Animation_Names { attack = 0, attack_h = 1, idle = 2, idle_h = 3, run = 4, run_h = 5, die = 6, skill = 7 }

    /// <summary>Animation state names.</summary>
    public enum Animation_States { idle = 0, run = 1, attack = 2, idle_h = 3, run_h = 4, attack_h = 5 }

    /// <summary>Side of a unit.</summary>
    public enum BattleUnitSide { None = 0, Team0 = 1, Team1 = 2 }

    /// <summary>Result of a computed battle segment.</summary>
    public enum BattleResultType { None = 0, Finish = 1, Error = 2, WaveContinue = 3, Timeout = 4 }

    /// <summary>How an attack picks its targets.</summary>
    public enum BattleTargetHitType { Targets = 0, TargetsBigUnit = 1, CircleArea = 2, Line = 3 }

    /// <summary>The same four values as <see cref="BattleTargetHitType"/> under a second name.</summary>
    public enum Battle { Targets = 0, TargetsBigUnit = 1, CircleArea = 2, Line = 3 }

    /// <summary>Kind of a status change event.</summary>
    public enum BattleStausChangeType { showOnly = 0, add = 1, remove = 2, update = 3 }

    /// <summary>Bit mask of status change kinds when asking the engine.</summary>
    [Flags]
    public enum BattleStausChangeTypeMask { showOnly = 1, add = 2, remove = 4, update = 8 }

    /// <summary>Life state of a unit.</summary>
    public enum B_UStateStateType { None = 0, Alive = 1, Dead = 2 }

    /// <summary>Effect type of a status row.</summary>
    public enum StatusEffectType
    {
        None = 0, Damage = 1, Heal = 2, Mp = 3, Base1 = 4, Base2 = 5, FunctionEffect = 6, BattleVar = 7,
        DamageReduce = 8, HealChange = 9, RemoveFunStatus = 10, ImmunizeFunStatus = 11,
    }

    /// <summary>Effect value of a function-effect status; also the id of its icon.</summary>
    public enum Status_Type_FunctionEffect_EffectValue
    {
        Chaos_CannotAttack_UseSkill = 0, Shake_CannotAttack = 1, BanSkill_CannotUseSkill = 2, Infighting_AttackTargetBeMyTeam = 3,
    }
}
