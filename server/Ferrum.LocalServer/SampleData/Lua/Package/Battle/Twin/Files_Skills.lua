-- The modules of the rules, skills and statuses, in load order.
return {
    "Battle/Twin/Rules/Enumerations",
    "Battle/Twin/Rules/BattleCommon",
    "Battle/Twin/Rules/BattleLogicConfig",
    "Battle/Twin/Rules/TeamMaps",
    "Battle/Twin/Rules/LookupTables",
    "Battle/Twin/Rules/BC_Formula",
}
