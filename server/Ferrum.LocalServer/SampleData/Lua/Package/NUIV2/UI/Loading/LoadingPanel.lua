-- The full-screen progress panel: a filled bar with its percentage, the downloaded megabytes, and the caption of
-- "SYS_Loading" (a localised label, which puts the key's text on the caption from its first frame on). The panel
-- shows and hides at once: SetShowLCB answers no chain, which the compiled side reads as already played.
require_once("lib/class")

LoadingPanel = class("LoadingPanel")

local MB = 1024 * 1024

function LoadingPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.ui.Caption:SetkeyID("SYS_Loading")
    self.ui.TextDL.Text = ""
    self:SetPercentage(0)
end

function LoadingPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function LoadingPanel:SetShowLCB(show)
    local item = self:GetSceneItem()
    if item then
        item:SetSelfActive(show)
    end
end

function LoadingPanel:SetPercentage(percent)
    if percent ~= percent then
        percent = 0
    end
    percent = math.max(0, math.min(100, percent))
    self.percent = percent
    self.ui.BarFill.FillAmount = percent / 100
    self.ui.TextPercent.Text = string.format("%d%%", math.floor(percent + 0.5))
end

function LoadingPanel:SetDLProgress(dledByte, totalByte)
    if totalByte == nil or totalByte <= 0 then
        self.ui.TextDL.Text = ""
        return
    end
    self.ui.TextDL.Text = string.format("%.1f / %.1f MB", dledByte / MB, totalByte / MB)
end

-- After a bundle reset the bar's picture is set again from the kept percentage.
function LoadingPanel:FixImageBug()
    self:SetPercentage(self.percent or 0)
end

return LoadingPanel
