-- Plays the WAV file named by the first argument on a loop. P pauses and resumes the listener,
-- M turns its volume down to 0 and back up, Q quits; each change is logged.
local source

local function onFrame()
  if Input.GetKeyDown(KeyCode.P) then
    AudioListener.pause = not AudioListener.pause
    Debug.Log("sound: listener " .. (AudioListener.pause and "paused" or "playing"))
  elseif Input.GetKeyDown(KeyCode.M) then
    AudioListener.volume = AudioListener.volume > 0 and 0 or 1
    Debug.Log("sound: listener volume " .. AudioListener.volume)
  elseif Input.GetKeyDown(KeyCode.Q) then
    Application.Quit()
  end
end

function Main()
  source = GameObject("Speaker"):AddComponent("AudioSource")
  UCWebRequest.Instance:GetAudioClip("file://" .. arg[1], function(clip)
    source.clip = clip
    source.loop = true
    source:Play()
    Debug.Log("sound: playing " .. clip.name .. " (" .. clip.frequency .. " Hz), isPlaying " .. tostring(source.isPlaying))
  end)
  UpdateBeat:Add(onFrame)
end
