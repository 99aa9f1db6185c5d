-- A row of status icons by id over a unit; it follows the unit's transform.
require_once("lib/class")

NUI_BattleFunctionStatusContainer = class("NUI_BattleFunctionStatusContainer")

NUI_BattleFunctionStatusContainer.IconStep = 32

function NUI_BattleFunctionStatusContainer:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.icons = {}
    self.order = {}
end

function NUI_BattleFunctionStatusContainer:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function NUI_BattleFunctionStatusContainer:SetupEx(followee)
    self.followee = followee
    self:LateUpdate()
    return nil
end

-- One icon per id, named after its sprite bundle; a second add of an id keeps the first.
function NUI_BattleFunctionStatusContainer:AddEffect(pName, id)
    if self.icons[id] then
        return
    end
    local icon = CS.Ferrum.Runtime.Objects.SceneObject.Spawn(self.ui.Icon, self.ui.Row.Placement, false)
    icon.Name = tostring(pName)
    icon:SetSelfActive(true)
    self.icons[id] = icon
    table.insert(self.order, id)
    self:Arrange()
end

function NUI_BattleFunctionStatusContainer:RemoveEffect(id)
    local icon = self.icons[id]
    if not icon then
        return
    end
    CS.Ferrum.Runtime.Objects.SceneObject.Discard(icon)
    self.icons[id] = nil
    for i, v in ipairs(self.order) do
        if v == id then
            table.remove(self.order, i)
            break
        end
    end
    self:Arrange()
end

function NUI_BattleFunctionStatusContainer:RemoveAllInstant()
    for _, id in ipairs(self.order) do
        CS.Ferrum.Runtime.Objects.SceneObject.Discard(self.icons[id])
    end
    self.icons = {}
    self.order = {}
end

function NUI_BattleFunctionStatusContainer:GetActiveIDs()
    local ids = {}
    for i, id in ipairs(self.order) do
        ids[i] = id
    end
    return ids
end

function NUI_BattleFunctionStatusContainer:Arrange()
    for i, id in ipairs(self.order) do
        local at = self.icons[id].Placement.OffsetFromAnchors
        self.icons[id].Placement.OffsetFromAnchors = CS.System.Numerics.Vector2(16 + (i - 1) * NUI_BattleFunctionStatusContainer.IconStep, at.Y)
    end
end

function NUI_BattleFunctionStatusContainer:LateUpdate()
    if self.followee and self.mainVM then
        self.mainVM.Owner.Placement.Position = self.followee.Position
    end
end

function NUI_BattleFunctionStatusContainer:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_BattleFunctionStatusContainer
