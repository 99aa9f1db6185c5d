-- The battle's floating numbers: the settings of the compiled manager, which filters, stacks and pools them.
require_once("lib/class")

NUI_HurtNumberManager = class("NUI_HurtNumberManager")

function NUI_HurtNumberManager:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.monoBinding = para.monoBinding
    -- Numbers of one army in one frame climb by this much each.
    self.sameTimeOffset = CS.System.Numerics.Vector3(0, 40, 0)
    -- Kinds and sources to hide (bits of the compiled masks); none by default.
    self.hideMask1 = 0
    self.hideMask2 = 0
    self.hideMask3 = 0
    self.speed = 1
end

function NUI_HurtNumberManager:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function NUI_HurtNumberManager:getSameTimeOffset()
    return self.sameTimeOffset
end

function NUI_HurtNumberManager:getHideMask1()
    return self.hideMask1
end

function NUI_HurtNumberManager:getHideMask2()
    return self.hideMask2
end

function NUI_HurtNumberManager:getHideMask3()
    return self.hideMask3
end

function NUI_HurtNumberManager:getSpeed()
    return self.speed
end

function NUI_HurtNumberManager:setSpeed(speed)
    self.speed = speed
end

function NUI_HurtNumberManager:ShowHurtNumber(changeNumber, changeNumber2, tag, battleMain, position, uid, canvas, side)
    if self.monoBinding then
        self.monoBinding:ShowHurtNumber(changeNumber, changeNumber2, tag, battleMain, position, uid, canvas, side)
    end
end

function NUI_HurtNumberManager:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_HurtNumberManager
