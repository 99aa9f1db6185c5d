-- A unit's head info: its name, the HP bar with the part that healing may still restore, and the MP bar; it follows
-- a world position on a camera canvas.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

UnitFlowInfo = class("UnitFlowInfo")

function UnitFlowInfo:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.shown = true
end

function UnitFlowInfo:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function UnitFlowInfo:SetupEx(unitID, charData, battleUnit, charDS, timeGetter)
    self.unitID = unitID
    if charDS and charDS.NameID then
        self.ui.Name.Text = LuaUICreateHelper.getDescription(charDS.NameID)
    else
        self.ui.Name.Text = tostring(unitID)
    end
    return nil
end

function UnitFlowInfo:SetHp(hp, recoverHpMax, shouldTriggerShow, instant)
    self.ui.HpFill.FillAmount = hp
    self.ui.HpRecover.FillAmount = recoverHpMax
    if shouldTriggerShow then
        self:ShowFullPart(true, instant)
    end
end

function UnitFlowInfo:SetMp(mp, instant)
    self.ui.MpFill.FillAmount = mp
end

function UnitFlowInfo:FadeInOut(isIn)
    self.shown = isIn
    self.mainVM.Owner:SetSelfActive(isIn)
end

function UnitFlowInfo:ShowName(isIn, isInstant)
    self.ui.Name.Owner:SetSelfActive(isIn)
end

function UnitFlowInfo:ShowFullPart(isIn, isInstant)
    self.ui.Full:SetSelfActive(isIn)
end

-- Pixels above the army's centre on an overlay canvas, so the bar sits over the soldiers.
UnitFlowInfo.HeadRise = 56

-- On a canvas with a world camera the head info stands at the getter's world position, facing along the camera; on
-- an overlay canvas it goes to the canvas point over that position as the battle camera sees it.
function UnitFlowInfo:FollowHead(posCB, canvas, camera)
    self.posCB = posCB
    self.canvas = canvas
    self.camera = camera
    self:LateUpdate()
end

function UnitFlowInfo:LateUpdate()
    if not (self.posCB and self.mainVM) then
        return
    end
    local place = self.mainVM.Owner.Placement
    local world = self.posCB()
    if self.canvas and self.canvas.Camera then
        place.Position = world
        place.Rotation = self.canvas.Camera.Owner.Placement.Rotation
    elseif self.canvas and self.camera and place.Parent then
        local at = CS.UGUIHelper.WorldPosition2AnchoredPosition(world, place.Parent, self.camera, self.canvas)
        place.OffsetFromAnchors = CS.System.Numerics.Vector2(at.X, at.Y + UnitFlowInfo.HeadRise)
    else
        place.Position = world
    end
end

function UnitFlowInfo:__OnFree()
    ClassHelper.removeAllField(self)
end

return UnitFlowInfo
