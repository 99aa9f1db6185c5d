-- The sample main panel's story buttons: the prologue, and the quest chapter with the battle's side of the
-- break points played here (resume one second after each break, log each break point reported).
local StoryButtons = {}

-- Plays the prologue over the faded-out game sound, which comes back when it ends; onEnd (optional) hears "".
function StoryButtons.PlayPrologue(onEnd)
  CS.SoundManager.Instance:TotalVolumeFade(false, 0.8)
  CS.NovraCaller.LuaCallStartScript("c01_01", function(breakPoint)
    if onEnd then onEnd(breakPoint) end
  end)
end

-- Plays the quest chapter; later(seconds, fn) is the host's timer (real seconds), log (optional, print by
-- default) hears each break point and "" at the end.
function StoryButtons.PlayQuestChapter(later, log)
  assert(later, "PlayQuestChapter needs a timer")
  log = log or function(breakPoint) print("story break point: " .. breakPoint) end
  local function heard(breakPoint)
    log(breakPoint)
    if breakPoint ~= "" then
      later(1, function() CS.NovraCaller.LuaCallResumeAction(heard) end)
    end
  end
  CS.NovraCaller.LuaCallStartScript("c01_02", heard)
end

return StoryButtons
