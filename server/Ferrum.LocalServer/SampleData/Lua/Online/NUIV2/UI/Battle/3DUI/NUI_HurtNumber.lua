-- One pooled floating number: its scatter range; the compiled number places, styles and times it.
require_once("lib/class")

NUI_HurtNumber = class("NUI_HurtNumber")

function NUI_HurtNumber:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.monoBinding = para.monoBinding
    self.RearrangeRandomMin = -30
    self.RearrangeRandomMax = 30
end

function NUI_HurtNumber:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function NUI_HurtNumber:get_RearrangeRandomMin()
    return self.RearrangeRandomMin
end

function NUI_HurtNumber:get_RearrangeRandomMax()
    return self.RearrangeRandomMax
end

-- The battle manager is not needed here.
function NUI_HurtNumber:PreAddInPool(battleMain)
    if self.monoBinding then
        self.monoBinding:PreAddInPool()
    end
end

function NUI_HurtNumber:OutPoolInitAndWaitFinishEx(changeNumber, changeNumber2, tags, battleMain, position, uid, canvas, side, uiposOffset)
    if not self.monoBinding then
        return nil
    end
    return self.monoBinding:OutPoolInitAndWaitFinish(changeNumber, changeNumber2, tags, battleMain, position, uid, canvas, side, uiposOffset)
end

-- Shows one number without the manager (the stress scene's numbers); the component styles it by its tags.
function NUI_HurtNumber:Setup(changeNumber, changeNumber2, tags, side, unitID)
    if self.monoBinding then
        self.monoBinding:SetupByTags(changeNumber, changeNumber2, tags, side)
    end
end

function NUI_HurtNumber:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_HurtNumber
