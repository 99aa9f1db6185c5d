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

return Common
