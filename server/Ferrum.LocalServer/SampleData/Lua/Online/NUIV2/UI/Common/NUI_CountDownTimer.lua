-- A count-down label: seconds as minutes and seconds.
require_once("lib/class")

NUI_CountDownTimer = class("NUI_CountDownTimer")

function NUI_CountDownTimer:ctor(label)
    self.label = label
end

function NUI_CountDownTimer:ShowAsTime(remainSec)
    local s = math.max(0, math.floor(remainSec))
    self.label.Text = string.format("%d:%02d", s // 60, s % 60)
end

return NUI_CountDownTimer
