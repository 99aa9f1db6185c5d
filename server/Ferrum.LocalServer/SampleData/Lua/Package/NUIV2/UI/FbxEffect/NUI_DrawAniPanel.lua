-- The draw presentation's panel: the compiled presentation at its root runs the door, the room and the reel;
-- the panel only removes itself when the presentation ends. onClosed, when set, is called as the panel goes.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_DrawAniPanel = class("NUI_DrawAniPanel")

function NUI_DrawAniPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.ui.TapLabel.Text = LuaUICreateHelper.getDescription("SYS_Gacha_Tap")
    self.ui.PickUpLabel.Text = LuaUICreateHelper.getDescription("SYS_Gacha_PickUp")
end

-- Told once by the presentation; a second call finds the panel gone and does nothing.
function NUI_DrawAniPanel:DestoryObj()
    if self.removed then
        return
    end
    self.removed = true
    if self.onClosed then
        self.onClosed()
    end
    self.mainVM:Remove()
end

function NUI_DrawAniPanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_DrawAniPanel
