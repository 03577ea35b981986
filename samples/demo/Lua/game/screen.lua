-- The game scene's first screen: the component "MainScreen" of the UI package "UI/Game", with the
-- key art of the downloaded pack. Runs inside a script routine.
local EngineLog = Vorn.Engine.EngineLog
local Const = Streaming.Const
local Streaming = Streaming.Streaming
local UIPackage = Vorn.UI.UIPackage
local UIRoot = Vorn.UI.UIRoot

local screen = {}

screen.UI_PREFIX = "Assets/Res/UI"
screen.PACKAGE = "Game"
screen.URL = "ui://Game/MainScreen"
screen.BANNER = "assets/res/textures/banner.png"

local wait_for = require("game.routine").wait_for

local function set_text(component, name, text)
  local child = component:GetChild(name)
  if child ~= nil and child.AsTextField ~= nil then
    child.AsTextField.Text = text
  end
end

-- Registers the package and loads its files; false (with a warning) when the content has none.
local function load_package()
  if Streaming.GetFileInfo(Const.UI_BYTES_BUNDLE_PATH) == nil then
    EngineLog.Warning("[demo] this content has no UI packages (" .. Const.UI_BYTES_BUNDLE_PATH .. "); the game screen is skipped")
    return false
  end
  local ready = false
  UIAssetManager.InitAsync(screen.UI_PREFIX, { screen.PACKAGE }, function() ready = true end)
  wait_for(function() return ready end)
  if UIPackage.GetByName(screen.PACKAGE) == nil then
    EngineLog.Warning("[demo] the UI package " .. screen.PACKAGE .. " did not register; the game screen is skipped")
    return false
  end
  local loaded = false
  local request = UIAssetManager.LoadPkgs({ screen.PACKAGE }, function() loaded = true end)
  wait_for(function() return loaded end)
  local files = UIAssetCollector.CollectByPackageName(screen.PACKAGE)
  EngineLog.Info("[demo] UI package " .. screen.PACKAGE .. " loaded: " .. #files .. " files (" .. table.concat(files, ", ") .. ")")
  screen.request = request
  return true
end

-- The key art comes from the pack the update phase downloaded; without it the screen shows its background.
local function show_banner(component)
  if Streaming.GetFileInfo("assetbundle/textures.bundle") == nil then
    EngineLog.Warning("[demo] no key art in this content")
    return
  end
  local request = Streaming.LoadAssetAsync(screen.BANNER)
  wait_for(function() return request.IsDone end)
  local texture = request:GetAsset()
  if texture == nil then
    EngineLog.Warning("[demo] the key art " .. screen.BANNER .. " did not load")
    request:Release()
    return
  end
  component:GetChild("ldr_banner"):OnLoadExternalTextureFinish(texture)
  screen.banner_request = request
  EngineLog.Info("[demo] key art shown from " .. screen.BANNER)
end

-- Shows the screen; welcome is the streamed welcome text, downloaded the packs the update fetched,
-- boot_windows whether the boot window is there to be hidden.
function screen.show(welcome, downloaded, boot_windows)
  if not load_package() then
    return false
  end
  local root = UIRoot.Instance
  local main = UIPackage.CreateObjectFromURL(screen.URL)
  if main == nil or main.AsComponent == nil then
    EngineLog.Warning("[demo] " .. screen.URL .. " could not be created; the game screen is skipped")
    return false
  end
  main = main.AsComponent
  root:AddChild(main)
  main:MakeFullScreen()
  main:AddRelation(root, Vorn.UI.RelationType.Size)
  set_text(main, "txt_welcome", welcome or "")
  if #downloaded > 0 then
    set_text(main, "txt_status", "新内容已就绪：" .. table.concat(downloaded, "、"))
    show_banner(main)
  else
    set_text(main, "txt_status", "未下载新内容：部分画面将在下载后显示")
  end
  if boot_windows then
    Boot.BootUI.HideMain()
  end
  screen.component = main
  EngineLog.Info("[demo] game screen shown: " .. screen.URL)
  return true
end

return screen
