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

-- Pixels above the model's screen point on an overlay canvas, so the row sits over the unit's head info.
NUI_BattleFunctionStatusContainer.RowRise = 84

function NUI_BattleFunctionStatusContainer:SetupEx(followee)
    self.followee = followee
    self.canvas = self.mainVM and CS.UGUIHelper.CanvasOf(self.mainVM.Owner.Placement.Parent)
    local battle = CS.Ferrum.Client.Battle.Flow.BattleManager.instance
    self.camera = battle and battle.mainCamera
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

-- On a canvas with a world camera, or without a battle camera, the row stands at the followee's world position; on an
-- overlay canvas it goes to the canvas point over that position as the battle camera sees it.
function NUI_BattleFunctionStatusContainer:LateUpdate()
    if not (self.followee and self.mainVM) then
        return
    end
    local place = self.mainVM.Owner.Placement
    local world = self.followee.Position
    if self.canvas and not self.canvas.Camera and self.camera and place.Parent then
        local at = CS.UGUIHelper.WorldPosition2AnchoredPosition(world, place.Parent, self.camera, self.canvas)
        place.OffsetFromAnchors = CS.System.Numerics.Vector2(at.X, at.Y + NUI_BattleFunctionStatusContainer.RowRise)
    else
        place.Position = world
    end
end

function NUI_BattleFunctionStatusContainer:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_BattleFunctionStatusContainer
