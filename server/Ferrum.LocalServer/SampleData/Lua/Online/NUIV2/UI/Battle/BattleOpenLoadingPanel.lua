-- The cover over the way into a battle: shown while the battle scene loads, it fades out when the battle's
-- loading has finished and then tells the launcher, which removes it.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

BattleOpenLoadingPanel = class("BattleOpenLoadingPanel")

-- Frames of the closing fade.
BattleOpenLoadingPanel.EndFrames = 8

function BattleOpenLoadingPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.ui.TextLoading.Text = LuaUICreateHelper.getDescription("SYS_Battle_OpenLoading")
    self.ui.Group.Alpha = 1
end

function BattleOpenLoadingPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

-- Starts the closing fade; the chain fires once, when the panel is fully clear. A second call while it plays
-- answers the same chain.
function BattleOpenLoadingPanel:PlayEndEx()
    if self.ending == nil then
        self.ending = CS.Script.Common.Lua.LuaCS.LuaChains.Any()
        self.endFrame = 0
    end
    return self.ending
end

function BattleOpenLoadingPanel:Update()
    if self.ending == nil or self.ended then
        return
    end
    self.endFrame = self.endFrame + 1
    local left = BattleOpenLoadingPanel.EndFrames - self.endFrame
    self.ui.Group.Alpha = math.max(0, left / BattleOpenLoadingPanel.EndFrames)
    if left <= 0 then
        self.ended = true
        self.ending:Trigger(nil)
    end
end

function BattleOpenLoadingPanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return BattleOpenLoadingPanel
