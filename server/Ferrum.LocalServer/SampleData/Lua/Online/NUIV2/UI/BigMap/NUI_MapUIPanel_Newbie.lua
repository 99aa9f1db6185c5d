-- The sample tutorial map panel: a tap on the enemy camp puts a pointer on it and offers "Attack", which sends the
-- army; when the army arrives the panel synchronises the tutorial with the server through the tutorial control and
-- closes. Opened by name outside the tutorial, there is no control and the synchronisation only writes a line.
require_once("lib/class")

NUI_MapUIPanel_Newbie = class("NUI_MapUIPanel_Newbie")

function NUI_MapUIPanel_Newbie:ctor(para)
    self.mainVM = para and para.mainVM
    self.ui = para and para.viewComponents or {}
    if self.ui.ButtonAttackLabel then
        self.ui.ButtonAttackLabel.Text = CS.DataManager.getDescription("SYS_Newbie_Attack")
    end
    if self.ui.ButtonAttack then
        self.ui.ButtonAttack.Clicked:Add(function() self:Attack() end)
    end
    if self.ui.HintLabel then
        self.ui.HintLabel.Text = CS.DataManager.getDescription("SYS_Newbie_MapHint")
    end
end

-- pos: the camp's screen position in pixels from the lower-left, the panel's own units.
function NUI_MapUIPanel_Newbie:MapObjClick(pos)
    local pointer = self.ui.Pointer
    if pointer ~= nil then
        pointer.Placement.OffsetFromAnchors = CS.System.Numerics.Vector2(pos.X, pos.Y)
        pointer:SetSelfActive(true)
    end
    if self.ui.ButtonAttack then
        self.ui.ButtonAttack.Owner:SetSelfActive(true)
    end
end

function NUI_MapUIPanel_Newbie:Attack()
    if self.ui.ButtonAttack then
        self.ui.ButtonAttack.Owner:SetSelfActive(false)
    end
    if self.ui.Pointer then
        self.ui.Pointer:SetSelfActive(false)
    end
    if self.ui.Hint then
        self.ui.Hint:SetSelfActive(false)
    end
    CS.NewbieMapMain.ArmyATK()
end

function NUI_MapUIPanel_Newbie:SynServer()
    local control = NUI_NewbieControl ~= nil and NUI_NewbieControl.GetInstance() or nil
    if control == nil or control.MapDone == nil or control.done then
        print("NUI_MapUIPanel_Newbie:SynServer: the attack is done; no tutorial is running")
        return
    end
    print("NUI_MapUIPanel_Newbie:SynServer: the tutorial's attack is done")
    -- The panel lives on the UI root, which outlasts the map's scene.
    if self.mainVM ~= nil then
        CS.Ferrum.Runtime.Objects.SceneObject.Discard(self.mainVM.Owner)
    end
    control:MapDone()
end

return NUI_MapUIPanel_Newbie
