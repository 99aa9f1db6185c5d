-- The cut-scene panel: a media player over the whole screen that plays one cut-scene with its music, voice and
-- subtitles, and removes itself when the player stops. Play(media) starts it; media names the four streams
-- { video = ..., bgm = ..., cv = ..., subtitle = ... }; onClosed, when set, is called as the panel goes. Its skip
-- button stops the player, which ends the cut-scene as its last frame does; it takes no tap before the media
-- have arrived and the play has begun.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_MediaPlayerPanel = class("NUI_MediaPlayerPanel")

function NUI_MediaPlayerPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.stopCount = 0
    self.ui.ButtonSkipLabel.Text = LuaUICreateHelper.getDescription("SYS_Video_Skip")
    self.ui.ButtonSkip.Clicked:Add(function() self:Skip() end)
end

function NUI_MediaPlayerPanel:Skip()
    local player = self.ui.MediaPlayer
    if self.onStopHandler ~= nil and player.playing then
        player:Stop()
    end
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
