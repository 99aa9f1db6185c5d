-- The cut-scene panel: a media player over the whole screen that plays one cut-scene with its music, voice and
-- subtitles, and removes itself when the player stops. Play(media) starts it; media names the four streams
-- { video = ..., bgm = ..., cv = ..., subtitle = ... }; onClosed, when set, is called as the panel goes.
require_once("lib/class")

NUI_MediaPlayerPanel = class("NUI_MediaPlayerPanel")

function NUI_MediaPlayerPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.stopCount = 0
end

function NUI_MediaPlayerPanel:Play(media)
    local player = self.ui.MediaPlayer
    if self.onStopHandler == nil then
        self.onStopHandler = function() self:OnStop() end
        player.onStop:Add(self.onStopHandler)
    end
    player:playVideo(media.video or "", media.bgm or "", media.cv or "", media.subtitle or "")
end

function NUI_MediaPlayerPanel:OnStop()
    self.stopCount = self.stopCount + 1
    if self.onStopHandler then
        self.ui.MediaPlayer.onStop:Remove(self.onStopHandler)
        self.onStopHandler = nil
    end
    if self.onClosed then
        self.onClosed()
    end
    self.mainVM:Remove()
end

function NUI_MediaPlayerPanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_MediaPlayerPanel
