-- The game's side of the platform bridges: what native answers may reach, the fallback for answers
-- without a Lua target, and the pause/focus/quit notifications (the field stops while the window is
-- minimised or the app is in the background).
local AppFocus = {}

-- Answers without a Lua target land here (see IosPlatform.CallCSharpFunc).
GamePlatform = GamePlatform or {}
function GamePlatform.MissRegisterCallBack(data)
  Debug.Log("GamePlatform.MissRegisterCallBack " .. data)
end

local function onNotice(msg, value)
  Debug.Log("App focus: " .. msg .. " " .. tostring(value))
  if msg == "OnApplicationPause" then Time.timeScale = value and 0 or 1 end
end

function AppFocus.Start()
  Pelo.NativeCallables.AllowModule("GamePlatform")
  local focus = GameObject("AppFocus"):AddComponent("SwitchToBackground")
  focus:AddSTBLuaDelegate(SwitchToBackground.STBLuaDelegate(onNotice))
  return focus
end

return AppFocus
