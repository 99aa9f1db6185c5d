-- The getters of a unit's cached attributes and bonuses, and the sum of its bonuses.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local f32 = T.f32
local maxf = T.fmax
local F_0_01 = f32(0.01)
local F_ATTACK_SPEED_STOP = f32(10005396.0)

local C = T.class("CLS_B_UStateController")
local FC = T.class("CLS_B_UStateController_FC")
local FC2 = T.class("CLS_B_UStateController_FC2")
local CLS_BC_Formula = T.class("CLS_BC_Formula")
local CLS_SkillCalc = T.class("CLS_SkillCalc")
local CLS_BattleStatusBonus = T.class("CLS_BattleStatusBonus")
local BattleStatusBonus = T.class("BattleStatusBonus")
local B_NonAffectBonusKey = T.class("B_NonAffectBonusKey")
local JCSPair = T.class("JCSPair")
local B_UStateController = T.class("B_UStateController")
local B_UStateController_Rider = T.class("B_UStateController_Rider")

function C.B_UStateController_SetupCacheGetter(self)
    if self == nil then error("ArgumentNullException: self") end
    C.B_UStateController_SetupAutoActionTSortedList(self)
    self.MyMetaCache:SetGetter(function(_)
        return FC2.B_UStateController_FC2_GetMeta(self.parent, self.model.UID)
    end)
    self.statusTypeHashSetCache:SetGetter(function(_)
        return C.StatusIndex(self, function(row) return row.Type end)
    end)
    self.statusFunctionTypeHashSetCache:SetGetter(function(_)
        return C.StatusIndex(self, function(row)
            if row.EffectType == E.B_StatusEffectType.FunctionEffect then return row.EffectValue end
            return nil
        end)
    end)
    self.statusImmunizeFunStatusHashSetCache:SetGetter(function(_)
        return C.StatusIndex(self, function(row)
            if row.EffectType == E.B_StatusEffectType.ImmunizeFunStatus then return row.EffectValue end
            return nil
        end)
    end)
    self.statusImmunizeStatusTypeHashSetCache:SetGetter(function(_)
        return C.StatusIndex(self, function(row)
            local t = row.EffectType
            if t == E.B_StatusEffectType.ImmunizeBuff then return E.B_StatusType.Buff end
            if t == E.B_StatusEffectType.ImmunizeDebuff then return E.B_StatusType.Debuff end
            if t == E.B_StatusEffectType.ImmunizeControl then return E.B_StatusType.Control end
            return nil
        end)
    end)
    C.B_UStateController_SetupCacheGetter_2(self)
end

-- The unit's statuses with a row, grouped by the key the row gives (none leaves it out).
function C.StatusIndex(self, group)
    local index = T.OrderedMap.new()
    local meta = self.parent.meta
    local rows = meta and meta.SkillStatusDSs
    if rows == nil then return index end
    for id, status in self.model.statusState:pairs() do
        local ok, row = rows:TryGetValue(id)
        local key = nil
        if ok and row ~= nil then key = group(row) end
        if key ~= nil then
            local found, list = index:TryGetValue(key)
            if not found then
                list = T.List.new()
                index:Add(key, list)
            end
            list:Add(status)
        end
    end
    return index
end

local function Flat(cell)
    local v = cell:Value()
    if v == nil then return 0.0 end
    return v.Key
end

local function Pct(cell)
    local v = cell:Value()
    if v == nil then return 0.0 end
    return v.Value
end

local function Post(self)
    return FC.B_UStateController_FC_GetMyPostMeta(self)
end

local function CharRow(self)
    return FC.B_UStateController_FC_getCharDS(self)
end

C.Flat = Flat
C.Pct = Pct
C.Post = Post
C.CharRow = CharRow

function C.B_UStateController_SetupCacheGetter_2(self)
    if self == nil then error("ArgumentNullException: self") end
    local a = self.attrCache
    local b = self.bonusCache
    local function postOr0(field)
        local p = Post(self)
        if p == nil then return 0.0 end
        return p[field]
    end

    a.hp:SetGetter(function(_) return f32(self.model.hp + Flat(self.bonusCache.AdditionHp)) end)
    a.Str:SetGetter(function(_)
        return CLS_BC_Formula.BC_Formula_GetCharacterFinalStrIntCom(postOr0("P_CharStr"), Flat(self.bonusCache.Str), Pct(self.bonusCache.Str))
    end)
    a.Intelligent:SetGetter(function(_)
        return CLS_BC_Formula.BC_Formula_GetCharacterFinalStrIntCom(postOr0("P_CharInt"), Flat(self.bonusCache.Intelligent), Pct(self.bonusCache.Intelligent))
    end)
    a.Com:SetGetter(function(_)
        return CLS_BC_Formula.BC_Formula_GetCharacterFinalStrIntCom(postOr0("P_CharCom"), Flat(self.bonusCache.Com), Pct(self.bonusCache.Com))
    end)
    a.ArmyCount:SetGetter(function(_) return f32(self.model.hp / postOr0("P_ArmyHp")) end)
    a.Hit:SetGetter(function(_) return CLS_BC_Formula.BC_Formula_GetSkillMod(100.0, Flat(self.bonusCache.Hit), Pct(self.bonusCache.Hit)) end)
    a.Miss:SetGetter(function(_) return CLS_BC_Formula.BC_Formula_GetSkillMod(0.0, Flat(self.bonusCache.Miss), Pct(self.bonusCache.Miss)) end)
    a.Cri:SetGetter(function(_) return CLS_BC_Formula.BC_Formula_GetSkillMod(0.0, Flat(self.bonusCache.Cri), Pct(self.bonusCache.Cri)) end)
    a.AntiCri:SetGetter(function(_) return CLS_BC_Formula.BC_Formula_GetSkillMod(0.0, Flat(self.bonusCache.AntiCri), Pct(self.bonusCache.AntiCri)) end)
    a.AttackSpeed:SetGetter(function(_)
        local p = Pct(self.bonusCache.AttackSpeed)
        -- A percentage turns into a factor on the interval; at -100 % or below the unit all but stops.
        local q
        if p > -100.0 then
            q = f32(f32(10000.0 / f32(p + 100.0)) - 100.0)
        else
            q = F_ATTACK_SPEED_STOP
        end
        local army = self:getArmsDS()
        local interval = f32((army and army.AttackSpeed or 0) + 0.0)
        return maxf(1.0, CLS_BC_Formula.BC_Formula_GetSkillMod(interval, -Flat(self.bonusCache.AttackSpeed), q))
    end)
    a.Atk:SetGetter(function(_)
        local row = CharRow(self)
        if row == nil then return 0.0 end
        return CLS_BC_Formula.BC_Formula_GetCharacterAtkBase(row, self.attrCache.Str:Value())
    end)
    a.Def:SetGetter(function(_)
        local row = CharRow(self)
        if row == nil then return 0.0 end
        return CLS_BC_Formula.BC_Formula_GetCharacterDefBase(row, self.attrCache.Com:Value())
    end)
    a.FinalAtk:SetGetter(function(_)
        return CLS_BC_Formula.BC_GetUnitAtk(self.attrCache.Atk:Value(), Flat(self.bonusCache.Atk), Pct(self.bonusCache.Atk))
    end)
    a.FinalDef:SetGetter(function(_)
        return CLS_BC_Formula.BC_GetUnitDef(self.attrCache.Def:Value(), Flat(self.bonusCache.Def), Pct(self.bonusCache.Def))
    end)
    a.AtkMpUp:SetGetter(function(_)
        local row = CharRow(self)
        local up = f32(f32((row and row.AttMPUP or 0) + 0.0) * F_0_01)
        return maxf(0.0, CLS_BC_Formula.BC_Formula_GetSkillMod(up, Flat(self.bonusCache.MpUp), Pct(self.bonusCache.MpUp)))
    end)
    a.DefMpUp:SetGetter(function(_)
        local row = CharRow(self)
        local up = f32(f32((row and row.DefMPUP or 0) + 0.0) * F_0_01)
        return maxf(0.0, CLS_BC_Formula.BC_Formula_GetSkillMod(up, Flat(self.bonusCache.MpUp), Pct(self.bonusCache.MpUp)))
    end)
    a.CriDam:SetGetter(function(_)
        return CLS_BC_Formula.BC_Formula_GetSkillMod(130.0, Flat(self.bonusCache.CriDamage), Pct(self.bonusCache.CriDamage))
    end)
    a.ArmyAtk:SetGetter(function(_)
        return CLS_BC_Formula.BC_Formula_GetSkillMod(postOr0("P_ArmyAtk"), Flat(self.bonusCache.ArmyAtk), Pct(self.bonusCache.ArmyAtk))
    end)
    a.ArmyDef:SetGetter(function(_)
        return CLS_BC_Formula.BC_Formula_GetSkillMod(postOr0("P_ArmyDef"), Flat(self.bonusCache.ArmyDef), Pct(self.bonusCache.ArmyDef))
    end)

    -- The update stores every bonus cell's pair; the cell then reads its own.
    for _, cell in b.keyMap:pairs() do
        cell:SetGetter(function(_)
            C.B_UStateController_UpdateStatusBuff(self)
            return cell:__in__value()
        end)
    end

    b.AdditionHp:AddSubDirty(a.hp)
    b.Str:AddSubDirty(a.Str, a.Atk)
    b.Intelligent:AddSubDirty(a.Intelligent)
    b.Com:AddSubDirty(a.Com, a.Def)
    b.Hit:AddSubDirty(a.Hit)
    b.Miss:AddSubDirty(a.Miss)
    b.Cri:AddSubDirty(a.Cri)
    b.AntiCri:AddSubDirty(a.AntiCri)
    b.AttackSpeed:AddSubDirty(a.AttackSpeed)
    a.Atk:AddSubDirty(a.FinalAtk)
    b.Atk:AddSubDirty(a.FinalAtk)
    a.Def:AddSubDirty(a.FinalDef)
    b.Def:AddSubDirty(a.FinalDef)
    b.MpUp:AddSubDirty(a.AtkMpUp, a.DefMpUp)
    b.CriDamage:AddSubDirty(a.CriDam)
    a.hp:AddSubDirty(a.ArmyCount)
end

function C.B_UStateController_UpdateStatusBuff(self)
    if self == nil then error("ArgumentNullException: self") end
    local cls = getmetatable(self)
    if cls == B_UStateController or cls == B_UStateController_Rider then
        C.UpdateStatusBuffDirect(self)
    else
        self.bonusCache:fromDataSetOnlyWhenDiff(self:GetBattleStatusBonusWithInitBuff())
    end
end

-- Without statuses the sum is the empty record, which is only read here.
local NoStatusBonus = nil
-- The pair of a key that nothing touches: the cells' readers never change their pairs.
local NoBonus = nil

local function isPositiveZero(x)
    return x == 0 and 1 / x > 0
end

local function addPairInto(flat, pct, add)
    if add == nil or add.Count < 2 then return flat, pct end
    return f32(flat + add[0]), f32(pct + add[1])
end

-- GetBattleStatusBonusWithInitBuff taken into the cells key by key, with the same sums in the same order.
function C.UpdateStatusBuffDirect(self)
    local s
    if self.model.statusState.Count == 0 then
        if NoStatusBonus == nil then NoStatusBonus = BattleStatusBonus.new() end
        s = NoStatusBonus
    else
        s = CLS_SkillCalc.SkillCalc_GetBattleStatusBonus(self.model.statusState)
    end
    local myMeta = FC.B_UStateController_FC_GetMyMeta(self)
    local m = myMeta and myMeta.attriBonus
    local post = Post(self)
    local p = post and post.PreBattleBonus
    for key, cell in self.bonusCache.keyMap:pairs() do
        local flat, pct
        local skip = false
        if key >= 1 and key <= E.B_AffectKey.ContinuousValue_Mp and not B_NonAffectBonusKey.value:ContainsKey(key) then
            local v = CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(s, key, false)
            if v == nil or v.Count < 2 then
                flat = 0.0
                pct = 0.0
            else
                flat = v[0]
                pct = v[1]
            end
            flat, pct = addPairInto(flat, pct, m ~= nil and CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(m, key, false) or nil)
            flat, pct = addPairInto(flat, pct, p ~= nil and CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(p, key, false) or nil)
        else
            local list = CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(s, key, true)
            if list == nil or list.Count < 2 then
                skip = true
            else
                flat = list[0]
                pct = list[1]
            end
        end
        if not skip then
            local stored = cell:__in__value()
            if not (stored ~= nil and stored.Key == flat and stored.Value == pct) then
                if isPositiveZero(flat) and isPositiveZero(pct) then
                    if NoBonus == nil then NoBonus = JCSPair.new(0.0, 0.0) end
                    cell:SetValue(NoBonus)
                else
                    cell:SetValue(JCSPair.new(flat, pct))
                end
            end
        end
    end
end

local function addPairList(v, add)
    if add == nil or add.Count < 2 then return end
    v[0] = f32(v[0] + add[0])
    v[1] = f32(v[1] + add[1])
end

function C.B_UStateController_GetBattleStatusBonusWithInitBuff(self)
    if self == nil then error("ArgumentNullException: self") end
    local s = CLS_SkillCalc.SkillCalc_GetBattleStatusBonus(self.model.statusState)
    local myMeta = FC.B_UStateController_FC_GetMyMeta(self)
    local m = myMeta and myMeta.attriBonus
    local post = Post(self)
    local p = post and post.PreBattleBonus
    for key = 1, E.B_AffectKey.ContinuousValue_Mp do
        if not B_NonAffectBonusKey.value:ContainsKey(key) then
            local v = CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(s, key, false)
            if v == nil or v.Count < 2 then
                v = T.List.new()
                v:Add(0.0)
                v:Add(0.0)
            end
            addPairList(v, m ~= nil and CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(m, key, false) or nil)
            addPairList(v, p ~= nil and CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(p, key, false) or nil)
            CLS_BattleStatusBonus.BattleStatusBonus_AttrSet(s, key, v, false)
        end
    end
    return s
end

return C
