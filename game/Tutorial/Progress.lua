-- Whether the first-run tutorial was finished: "TutorialDone" = 1 in the settings store (the
-- persistent settings file), saved at once so a quit or crash right after keeps it.
local Progress = { KEY = "TutorialDone" }

function Progress.IsDone()
  return Settings.GetInt(Progress.KEY, 0) == 1
end

function Progress.Finish()
  Settings.SetInt(Progress.KEY, 1)
  Settings.Save()
end

function Progress.Reset()
  Settings.DeleteKey(Progress.KEY)
  Settings.Save()
end

return Progress
