-- The screen effects on the game screen. The main camera draws the UI too, so they reach all of it:
--   B, N  held: the radial blur around the middle of the screen. Each key is a request of its own:
--         with both held the blur stays on until both are released.
--   P     captures a blurred copy of the frame and shows it behind a popup; P again closes it.
--   O     switches the colour shift (reds and pinks towards orange) on and off.
-- Requiring the module starts its routine on the Lua entry, so it ends with the VM on a reload.
local EngineLog = Vorn.Engine.EngineLog
local GameObject = Vorn.Engine.GameObject
local Input = Vorn.Engine.Input
local Key = Vorn.Engine.Key
local RenderTexture = Vorn.Engine.RenderTexture
local UIPackage = Vorn.UI.UIPackage
local UIRoot = Vorn.UI.UIRoot
local UIImage = Vorn.UI.UIImage
local UITextField = Vorn.UI.UITextField
local RelationType = Vorn.UI.RelationType

local fx = {}

fx.CAMERA = "Main Camera"
fx.PACKAGE = "Game"
fx.PANEL_URL = "ui://Game/panel_bg"
fx.BLUR_KEYS = { Key.B, Key.N }
fx.POPUP_KEY = Key.P
fx.COLOUR_KEY = Key.O
fx.BLUR_FACTOR = 0.006
-- The shift at full strength, so that the demo's pinks and reds turn visibly orange.
fx.COLOUR_RATE = 1
-- How far in front of the camera the blur's centre lies (any distance projects to the middle).
fx.CENTRE_DISTANCE = 10

local ALIGN_CENTER = 1
local VERTICAL_MIDDLE = 1

-- The world point in the middle of the camera's view: the blur's centre.
local function view_centre(camera)
  local t = camera.Transform
  return t.Position + t.Forward * fx.CENTRE_DISTANCE
end

local function update_blur(camera)
  for _, key in ipairs(fx.BLUR_KEYS) do
    if Input.GetKeyDown(key) then
      RadialBlur.DoBlur(fx.BLUR_FACTOR, view_centre(camera))
      EngineLog.Info("[screenfx] radial blur requests: " .. RadialBlur.OverlapCount)
    elseif Input.GetKeyUp(key) then
      RadialBlur.EndBlur()
      EngineLog.Info("[screenfx] radial blur requests: " .. RadialBlur.OverlapCount)
    end
  end
end

local function add_full_screen(root, object)
  root:AddChild(object)
  object:MakeFullScreen()
  object:AddRelation(root, RelationType.Size)
end

-- A full-screen image of the blurred frame, a panel and a line of text over it.
local function open_popup(texture)
  local root = UIRoot.Instance
  local background = UIImage.New()
  background.Name = "screenfx_popup_background"
  background.ExternalTexture = texture
  add_full_screen(root, background)
  -- The panel comes from the game screen's package; content without UI packages shows the text alone.
  local panel = UIPackage.GetByName(fx.PACKAGE) and UIPackage.CreateObjectFromURL(fx.PANEL_URL)
  if panel then
    panel.Name = "screenfx_popup_panel"
    root:AddChild(panel)
    panel:SetSize(720, 240)
    panel:Center(true)
  end
  local text = UITextField.New()
  text.Name = "screenfx_popup_text"
  text.Text = "画面已暂停\n按 P 继续"
  text.FontSize = 48
  text.Align = ALIGN_CENTER
  text.VerticalAlign = VERTICAL_MIDDLE
  add_full_screen(root, text)
  fx.popup = { texture = texture, objects = { background, panel, text } }
  EngineLog.Info("[screenfx] popup over a blurred frame of " .. texture.Width .. "x" .. texture.Height)
end

local function close_popup()
  for _, object in pairs(fx.popup.objects) do
    if object then
      object:Dispose()
    end
  end
  RenderTexture.ReleaseTemporary(fx.popup.texture)
  fx.popup = nil
  EngineLog.Info("[screenfx] popup closed")
end

local function update_popup(capture)
  if fx.captured ~= nil then
    open_popup(fx.captured)
    fx.captured = nil
  end
  if not Input.GetKeyDown(fx.POPUP_KEY) then
    return
  end
  if fx.popup ~= nil then
    close_popup()
  elseif not fx.capturing then
    fx.capturing = true
    -- The texture arrives while the next frame is drawn; the popup opens the frame after.
    capture:EnableBlurRender(nil, function(texture)
      fx.capturing = false
      fx.captured = texture
    end)
  end
end

local function update_colour(colour)
  if Input.GetKeyDown(fx.COLOUR_KEY) then
    colour.Rate = fx.COLOUR_RATE
    colour.Enabled = not colour.Enabled
    EngineLog.Info("[screenfx] colour shift " .. (colour.Enabled and "on" or "off"))
  end
end

local function run()
  local camera = GameObject.Find(fx.CAMERA)
  local capture = camera and camera:GetComponent("ScreenBlurEffect")
  local colour = camera and camera:GetComponent("Red2Orange")
  if capture == nil or colour == nil then
    EngineLog.Warning("[screenfx] no " .. fx.CAMERA .. " with screen effects in this scene; the keys do nothing")
    return
  end
  while true do
    update_blur(camera)
    update_popup(capture)
    update_colour(colour)
    coroutine.yield()
  end
end

local host = GameObject.Find("LuaEntry")
if host ~= nil then
  ScriptRoutineExtension.StartScriptRoutine(host:GetComponent("LuaEntry"), run)
end

return fx
