-- ./scripts/run.sh --game docs/example-game -- Ada
function Main()
  GameObject("Camera"):AddComponent("Camera").backgroundColor = Color(0.05, 0.2, 0.35, 1)
  local label = GameObject("Hello"):AddComponent("TextRenderer")
  label.text, label.fontSize = "Hello, " .. (arg[1] or "world") .. "!", 96
  UpdateBeat:Add(function()
    label.transform.position = Vector3(0, 200 * math.sin(Time.time), 0)
    if Input.GetKeyDown(KeyCode.Escape) then Application.Quit() end
  end)
end
