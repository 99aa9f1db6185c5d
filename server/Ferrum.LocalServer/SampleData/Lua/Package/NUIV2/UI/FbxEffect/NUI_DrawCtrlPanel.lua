-- The preview panel of the four-state presentation: the compiled presentation on its stage runs the states and
-- tells the panel to go once it may close. onClosed, when set, is called as the panel goes.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_DrawCtrlPanel = class("NUI_DrawCtrlPanel")

function NUI_DrawCtrlPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.ui.TapLabel.Text = LuaUICreateHelper.getDescription("SYS_Gacha_Tap")
end

function NUI_DrawCtrlPanel:DestoryObj()
    if self.removed then
        return
    end
    self.removed = true
    if self.onClosed then
        self.onClosed()
    end
    self.mainVM:Remove()
end

function NUI_DrawCtrlPanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_DrawCtrlPanel
