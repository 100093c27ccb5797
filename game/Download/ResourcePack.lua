-- Downloads the resource pack from the HTTP server into the persistent folder with DownLoadManager,
-- in parallel byte ranges, and shows its progress on a bar: every frame while the parts run, then 100 % once.
local Bar = require("Hud.Bar")
local Label = require("Hud.Label")

local ResourcePack = {}

local PARTS = 4
local Y = 335
local BAR_WIDTH, BAR_HEIGHT = 800, 18

local bar, label
local updates, last = 0, 0

local function show(text) label.text = text end

local function onProgress(value)
  if value == 1 then
    bar:Set(1)
    show("资源包 100% · resource pack downloaded")
    Debug.Log(string.format("ResourcePack: %d progress updates, last %.3f", updates, last))
    Debug.Log("ResourcePack: download 100% done: " .. ResourcePack.savePath)
  elseif value == -1 then
    show("资源包下载失败 · resource pack download failed")
    Debug.LogWarning("ResourcePack: download failed: " .. ResourcePack.url)
  else
    if value < last then Debug.LogWarning(string.format("ResourcePack: progress went back from %.3f to %.3f", last, value)) end
    updates, last = updates + 1, value
    bar:Set(value)
    show(string.format("资源包 %d%%", math.floor(value * 100)))
  end
end

function ResourcePack.Start()
  bar = Bar.New("Resource pack bar", 0, Y, BAR_WIDTH, BAR_HEIGHT, Color(0.08, 0.1, 0.18, 1), Color(0.2, 0.8, 1, 1))
  label = Label("Resource pack", "", BAR_WIDTH / 2 + 30, Y, 24, Color(0.85, 0.9, 1, 1), TextAnchor.MiddleLeft)
  local address = Pelo.ServerAddress
  if not address.HasHttpServer then
    show("资源包: no HTTP server")
    Debug.Log("ResourcePack: no HTTP server given, not downloading")
    return
  end
  ResourcePack.url = address.httpBase .. address.resourcePack
  ResourcePack.savePath = Application.persistentDataPath .. "/packs/resource-pack.bin"
  show("资源包 0%")
  Pelo.DownLoadManager.Instance:CreateDownLoad({
    url = ResourcePack.url,
    savePath = ResourcePack.savePath,
    threadCount = PARTS,
    pressFunc = onProgress,
  })
end

return ResourcePack
