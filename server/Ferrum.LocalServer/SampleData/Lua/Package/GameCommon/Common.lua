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

-- An error reply of the server in a box: the description text of its key; without a key, the network error title
-- with the code.
function Common.showErrorCodeMsgBox(errorCodeData)
    local boxes = CS.MessageBoxManager.Boxes
    if boxes == nil then
        return
    end
    local key = errorCodeData ~= nil and errorCodeData.description or nil
    local code = errorCodeData ~= nil and errorCodeData.code or 0
    local text
    if key ~= nil and key ~= "" then
        text = CS.DataManager.getDescription(key)
    else
        text = CS.DataManager.getDescription("SYS_Network_Err_Title") .. " (" .. tostring(code) .. ")"
    end
    boxes:ShowMsgbox(text)
end

-- The UI sounds by key, names in the category "soundbundle/uise".
Common.UISoundDef = {
    Click = "button_click",
    Cancel = "button_cancel",
}

-- The music by use, names in the category "soundbundle/bgm"; the gacha returns to "MainUI" when it closes.
local bgmDef = {
    MainUI = "title_loop",
    Battle = "battle_loop",
}

function Common.getBGMDef()
    return bgmDef
end

-- The battle tables: the names of Common.ArmType with their numbers, and the row layouts of their formations.
local armyType = { None = 0, Lancer = 1, ShieldSoldier = 2, Rider = 3, Archer = 4, Other = 5 }

-- Largest group and row width per army type that has soldiers.
local armySizes = { [1] = { 9, 3 }, [2] = { 8, 4 }, [3] = { 6, 3 }, [4] = { 7, 4 }, [5] = { 6, 3 } }

-- Per army type, entry s is the row lengths of a group of s soldiers: full rows, then the rest.
local function positionForms()
    local forms = {}
    for armType, size in pairs(armySizes) do
        local layouts = {}
        for s = 1, size[1] do
            local rows = {}
            for _ = 1, s // size[2] do
                rows[#rows + 1] = size[2]
            end
            if s % size[2] > 0 then
                rows[#rows + 1] = s % size[2]
            end
            layouts[s] = rows
        end
        forms[armType] = layouts
    end
    return forms
end

-- The battle's sounds by key, clips of "soundbundle/se" (the music key of "soundbundle/bgm"); keys share clips.
local battleSoundDef = {
    StartBattle = "battle_start",
    ArmyType1Atk = "battle_hit",
    ArmyType2Atk = "battle_hit",
    ArmyType3Atk = "battle_beam",
    ArmyType4Atk = "battle_beam",
    Dead = "battle_explosion",
    Hurt = "battle_hit",
    Move = "battle_move",
    UseSkill = "battle_skill",
    UseEventSkill = "battle_skill",
    BGM = "battle_loop",
    BattlePinPinPanPan = "battle_hit",
    StartWave = "battle_wave",
    EndWave = "battle_wave",
    CharAttack = "battle_beam",
    BattleAhhhhhhhh = "battle_explosion",
    OpenBattle = "battle_start",
    DuelStart = "battle_start",
    DuelMid = "battle_hit",
    DuelEnd = "battle_explosion",
}

-- Tunes of "soundbundle/bgm" by use.
local bgmDef = {
    MainUI = "title_loop",
    Battle = "battle_loop",
}

function Common.getBattleSoundDef()
    return battleSoundDef
end

function Common.getBGMDef()
    return bgmDef
end

function Common.getArmyType()
    return armyType
end

function Common.getArmyPositionForm()
    return positionForms()
end

return Common
