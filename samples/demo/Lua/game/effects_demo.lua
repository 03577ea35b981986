-- The game screen's character: the walker skeleton idling, with a looping effect of sparkles beside
-- it. E toggles its outline (SpineOutline), F flashes it white (SpineFillHelper), X stops the sparkles
-- by nature (Effect.StopByNature): they finish their lives, then the effect's object goes.
-- A camera of the module's own draws the two into a render texture that an image shows on the
-- screen: the game screen is a full-screen UI, which would hide them in the scene.
-- Requiring the module starts it, as a script routine on the Lua entry's component.
local EngineLog = Vorn.Engine.EngineLog
local GameObject = Vorn.Engine.GameObject
local Input = Vorn.Engine.Input
local Key = Vorn.Engine.Key
local Time = Vorn.Engine.Time
local Color = Vorn.Engine.Color
local Vector3 = Vorn.Engine.Vector3
local RenderTexture = Vorn.Engine.RenderTexture
local UIImage = Vorn.UI.UIImage
local Streaming = Streaming.Streaming
local SkeletonDataAsset = Vorn.Skeleton.Engine.SkeletonDataAsset
local screen = require("Game.Screen")

local fx = {}

fx.OUTLINE_KEY = Key.E
fx.FLASH_KEY = Key.F
fx.STOP_KEY = Key.X
fx.CAMERA = "Stage Camera"
fx.SKELETON = "assets/res/characters/walker.skel.json"
fx.SPARKLES = "assets/res/effects/sparkles.prefab"
fx.FLASH_PHASE = 0.85
fx.FLASH_SECONDS = 0.3
-- Where the stage sits on the screen, in the screen's design units: right of the buttons, standing
-- on the bottom band's line, below the title.
fx.STAGE = { x = 1000, y = 400, width = 600, height = 440 }
-- World units the stage shows: half its height; the character's feet at y 0.
fx.STAGE_HALF_HEIGHT = 0.85
-- Where the stage stands in the world: far from what the scene's other cameras look at (the story
-- map's among them), so that they do not draw the character too.
fx.STAGE_ORIGIN = Vector3.New(1000, 0, 0)

local white = Color.New(1, 1, 1, 1)

local wait_for = require("game.routine").wait_for

-- Streams an asset and waits for it. The request is kept for as long as the module runs: releasing
-- it would unload the bundle, and with it the textures the character and the sparkles draw.
fx.requests = {}

local function load(key)
  local request = Streaming.LoadAssetAsync(key)
  wait_for(function() return request.IsDone end)
  local asset = request:GetAsset()
  if asset == nil then
    EngineLog.Warning("[demo] effects: " .. key .. " did not load")
    request:Release()
    return nil
  end
  fx.requests[#fx.requests + 1] = request
  return asset
end

-- The stage's own camera, drawing into the stage's texture before the scene's cameras draw the
-- screen: orthographic, the feet a little above the bottom, a transparent background. The scene's
-- main camera is left as it is: it draws the screen, the UI included.
local function stage_camera(texture)
  local object = GameObject.New(fx.CAMERA)
  object.Transform.Position = fx.STAGE_ORIGIN + Vector3.New(0, fx.STAGE_HALF_HEIGHT - 0.1, -10)
  local camera = object:AddComponent("Camera")
  camera.Orthographic = true
  camera.OrthographicSize = fx.STAGE_HALF_HEIGHT
  camera.BackgroundColor = Color.New(0, 0, 0, 0)
  camera.TargetTexture = texture
  camera.Depth = -1
  return camera
end

-- An image on the screen showing the stage's texture.
local function show_stage(component, texture)
  local image = UIImage.New()
  image.Name = "img_stage"
  image:SetPosition(fx.STAGE.x, fx.STAGE.y)
  image:SetSize(fx.STAGE.width, fx.STAGE.height)
  image.ExternalTexture = texture
  component:AddChild(image)
end

local function spawn_character()
  if load(fx.SKELETON) == nil then
    return false
  end
  local data = SkeletonDataAsset.Find(fx.SKELETON)
  if data == nil then
    return false
  end
  local hero = GameObject.New("Walker")
  hero.Transform.Position = fx.STAGE_ORIGIN + Vector3.New(-0.35, 0, 0)
  local skeleton = hero:AddComponent("SkeletonAnimationComponent")
  skeleton.AnimationName = "idle"
  skeleton.Loop = true
  skeleton.SkeletonDataAsset = data
  fx.hero = hero
  fx.outline = hero:AddComponent("SpineOutline")
  fx.outline.OutlineWidth = 0.4
  fx.flash = SpineFillHelper.New(hero)
  return true
end

local function spawn_sparkles()
  local template = load(fx.SPARKLES)
  if template == nil then
    return
  end
  local root = template:Instantiate()
  root.Transform.Position = fx.STAGE_ORIGIN + Vector3.New(0.6, 0.25, 0)
  fx.sparkles = root
  fx.effect = root:AddComponent("Effect")
end

function fx.toggle_outline()
  if fx.outline.OutlineEnable then
    fx.outline:Disable()
  else
    fx.outline:Enable()
  end
  EngineLog.Info("[demo] effects: outline " .. (fx.outline.OutlineEnable and "on" or "off"))
end

-- A hit: full white at once, fading back over FLASH_SECONDS.
function fx.start_flash()
  fx.flash_left = fx.FLASH_SECONDS
  EngineLog.Info("[demo] effects: flash")
end

local function step_flash()
  if fx.flash_left == nil then
    return
  end
  fx.flash_left = math.max(0, fx.flash_left - Time.DeltaTime)
  fx.flash:SetFillHelper(white, fx.FLASH_PHASE * fx.flash_left / fx.FLASH_SECONDS)
  if fx.flash_left == 0 then
    fx.flash_left = nil
  end
end

function fx.stop_sparkles()
  if fx.effect == nil or fx.stopping then
    return
  end
  fx.effect:StopByNature()
  fx.stopping = true
  EngineLog.Info("[demo] effects: sparkles stopping")
end

local function step_sparkles()
  if fx.stopping and fx.effect:IsStop() then
    GameObject.Destroy(fx.sparkles)
    fx.effect, fx.sparkles, fx.stopping = nil, nil, false
    EngineLog.Info("[demo] effects: sparkles stopped")
  end
end

local function run()
  wait_for(function() return screen.component ~= nil end)
  if not spawn_character() then
    return
  end
  spawn_sparkles()
  local texture = RenderTexture.New(fx.STAGE.width, fx.STAGE.height)
  fx.camera = stage_camera(texture)
  show_stage(screen.component, texture)
  EngineLog.Info("[demo] effects: the walker idles (E outline, F flash, X stops the sparkles)")
  while not fx.hero.IsDestroyed do
    if Input.GetKeyDown(fx.OUTLINE_KEY) then
      fx.toggle_outline()
    end
    if Input.GetKeyDown(fx.FLASH_KEY) then
      fx.start_flash()
    end
    if Input.GetKeyDown(fx.STOP_KEY) then
      fx.stop_sparkles()
    end
    step_flash()
    step_sparkles()
    coroutine.yield()
  end
end

local host = GameObject.Find("LuaEntry"):GetComponent("LuaEntry")
ScriptRoutineExtension.StartScriptRoutine(host, run)

return fx
