-- A row of the character picker: its three cells show the row's characters as icons; a cell without a
-- character (a null entry after the last one) is hidden. The block and special lists are kept for the screen.
-- A tap on a cell hands its character to the screen's pick function, when the screen set one.
require_once("lib/class")

NUI_SelectChar = class("NUI_SelectChar")

function NUI_SelectChar:ctor(para)
    self.ui = para.viewComponents
    self.cellCount = 3
end

-- Fills cell i (1-based) of the row with entry i - 1 of the list, or hides it.
function NUI_SelectChar:FillCells(list, fill)
    self.shown = 0
    for i = 1, self.cellCount do
        local icon = self.ui["Icon" .. i]
        local entry = nil
        if i <= list.Count then
            entry = list[i - 1]
        end
        if entry == nil then
            icon.Owner:SetSelfActive(false)
        else
            icon.Owner:SetSelfActive(true)
            fill(icon, entry)
            self.shown = self.shown + 1
        end
    end
end

function NUI_SelectChar:Init(charList, blockList, spCharList)
    self.blockList = blockList
    self.spList = spCharList
    self:FillCells(charList, function(icon, c) icon:SetIconByIns(c) end)
    self:WireCells(charList, NUI_SelectChar)
end

-- A recycled row is filled again: its cells answer only their new entries, through the pick function the screen
-- set on the row class (its own, not one a base class holds).
function NUI_SelectChar:WireCells(list, class)
    for i = 1, self.cellCount do
        local button = self.ui["Button" .. i]
        local entry = i <= list.Count and list[i - 1] or nil
        button.Clicked:RemoveAll()
        if entry ~= nil then
            button.Clicked:Add(function()
                local pick = rawget(class, "onPick")
                if pick ~= nil then
                    pick(entry)
                end
            end)
        end
    end
end

return NUI_SelectChar
