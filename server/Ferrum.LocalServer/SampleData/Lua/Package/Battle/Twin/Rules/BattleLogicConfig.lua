-- The engine's configuration singleton.
local T = require("Battle/Twin/Base")

local BattleCommon = T.class("BattleCommon")
local BattleLogicConfig = T.class("BattleLogicConfig")

function BattleLogicConfig.ctor(self)
    self.InstantStatusEndTime = BattleCommon.InstantStatusEndTime
end

BattleLogicConfig.instance = BattleLogicConfig.new()

return BattleLogicConfig
