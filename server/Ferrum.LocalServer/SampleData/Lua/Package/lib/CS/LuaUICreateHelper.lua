-- How the compiled UI creation turns a script class path into a panel: the template path of the class, and
-- the class's object built over the panel's bound controls.
require_once("lib/class")

LuaUICreateHelper = LuaUICreateHelper or class("LuaUICreateHelper")

function LuaUICreateHelper.getResPathByLuaClass(classPath, className)
    return "ui/" .. className
end

function LuaUICreateHelper.LoadUI(classPath, className, mainVM, viewComponents, GCABLE, monoBinding)
    local cls = require_once(classPath)
    if type(cls) ~= "table" then
        cls = _G[className]
    end
    if type(cls) ~= "table" or cls.new == nil then
        error("LoadUI: no class " .. tostring(className) .. " in " .. tostring(classPath))
    end
    return cls.new({
        mainVM = mainVM,
        viewComponents = viewComponents or {},
        GCABLE = GCABLE or {},
        monoBinding = monoBinding,
    })
end

-- The player text of a description key.
function LuaUICreateHelper.getDescription(key)
    return CS.DataManager.getDescription(key)
end

return LuaUICreateHelper
