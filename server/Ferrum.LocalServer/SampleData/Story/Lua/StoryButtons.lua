-- The sample main panel's story buttons: the prologue, and the quest chapter with the battle's side of the
-- break points played here (resume one second after each break, log each break point reported).
local StoryButtons = {}

local function laterDefault(seconds, fn)
  CS.Ferrum.Foundation.Async.HelpDelayer.Instance:DelayDo(seconds, fn, true)
end

-- Plays the prologue over the faded-out game sound, which comes back when it ends; onEnd (optional) hears "".
function StoryButtons.PlayPrologue(onEnd)
  CS.SoundManager.Instance:TotalVolumeFade(false, 0.8)
  CS.NovraCaller.LuaCallStartScript("c01_01", function(breakPoint)
    if onEnd then onEnd(breakPoint) end
  end)
end

-- Plays the quest chapter; log (optional, print by default) hears each break point and "" at the end,
-- later (optional) runs a function after some real seconds.
function StoryButtons.PlayQuestChapter(log, later)
  log = log or function(breakPoint) print("story break point: " .. breakPoint) end
  later = later or laterDefault
  local function heard(breakPoint)
    log(breakPoint)
    if breakPoint ~= "" then
      later(1, function() CS.NovraCaller.LuaCallResumeAction(heard) end)
    end
  end
  CS.NovraCaller.LuaCallStartScript("c01_02", heard)
end

return StoryButtons
