-- The Lua main object of the login scene and of the main scene: the steps that the start-up runs before and
-- after the login. The sample only reports each step; a chain answer is a finished callback.
require_once("lib/class")

LuaGameMain = class("LuaGameMain")

function LuaGameMain:ctor(para)
    self.mainVM = para.mainVM
    -- Compiled code hides and destroys the panel through this field.
    self.gameObject = para.mainVM and para.mainVM.Owner
    self.ui = para.viewComponents
end

function LuaGameMain:DoBeforeLogin()
    print("LuaGameMain:DoBeforeLogin")
end

function LuaGameMain:DoBeforeLoginNewbie()
    print("LuaGameMain:DoBeforeLoginNewbie")
end

function LuaGameMain:DoAfterLogin(onDone)
    ClassHelper.call(onDone)
end

function LuaGameMain:GoToHomeEx(onDone)
    ClassHelper.call(onDone)
end

function LuaGameMain:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

return LuaGameMain
