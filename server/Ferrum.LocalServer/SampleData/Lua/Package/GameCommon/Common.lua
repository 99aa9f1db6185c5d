-- The game common module: values that compiled code asks of the scripts. Compiled code finds it as the global
-- "Common", so the module sets it; it needs no other module.
Common = Common or {}

-- Entry names of the preference keys; the sound front end reads the prefix and the music tag.
local playerPrefKeyMap = {
    SoundManager_Prefix = "Ferrum_Sound_",
    SoundManager_BGM = "BGM",
    SoundManager_SE = "SE",
    SoundManager_CV = "CV",
}

local playerPrefKeyDefFloat = {
    SoundManager_BGM = 0.7,
    SoundManager_SE = 1,
    SoundManager_CV = 1,
}

function Common.getPlayerPrefKeyMap()
    return playerPrefKeyMap
end

function Common.getPlayerPrefKeyDefFloat(entry)
    return playerPrefKeyDefFloat[entry] or 1
end

-- The features' conditions by id: the right-hand bar (1) and the map (4) are met, the guild (5) is not; an id
-- not in the table is not met.
local conditions = {
    [1] = true,
    [4] = true,
    [5] = false,
}

function Common.CondQuickCheckById(condDsId)
    return conditions[condDsId] == true
end

-- A short message to the player: a toast of the toast manager.
function Common.ShowLiteMessage(text)
    local toasts = CS.Script.Common.UI.ToastManager.Instance
    if toasts ~= nil then
        toasts:makeText(text or "", CS.Script.Common.UI.ToastManager.SHORT_DELAY):Show()
    end
end

-- The UI sounds by key, names in the category "soundbundle/uise".
Common.UISoundDef = {
    Click = "button_click",
    Cancel = "button_cancel",
}

return Common
