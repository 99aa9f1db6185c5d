-- The common fade panel: made once under the top layer, hidden, and faded in and out around scene changes.
require_once("lib/class")

FadingPanel = class("FadingPanel")

local PANEL_PATH = "NUIV2/UI/Battle/FadingPanel"

function FadingPanel:ctor(para)
    self.mainVM = para.mainVM
    -- The battle's end destroys the panel through this field.
    self.gameObject = para.mainVM and para.mainVM.Owner
    self.ui = para.viewComponents
end

-- Class function: creates the panel under the top layer and calls cb with its table.
function FadingPanel.CallPanel(cb)
    local parent = CS.UIManager.Instance.topLayer
    CS.GeneralLuaCreatable.AsyncCreate(parent, PANEL_PATH, true):SetCB_End(function(creatable)
        if cb and creatable then
            cb(creatable:getMainLuaObj())
        end
    end)
end

function FadingPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function FadingPanel:FadeIn()
    self:GetSceneItem():SetSelfActive(true)
    self.ui.Group.Alpha = 1
end

function FadingPanel:FadeOut()
    self.ui.Group.Alpha = 0
    self:GetSceneItem():SetSelfActive(false)
end

-- The battle's form: in or out at once, as a finished step.
function FadingPanel:FadeInOutEx(isIn)
    if isIn then
        self:FadeIn()
    else
        self:FadeOut()
    end
end

function FadingPanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return FadingPanel
