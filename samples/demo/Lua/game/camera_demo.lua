-- The camera shake of the game scene: the key S shakes the main camera (GoUtil.ShakeSimple, through its CameraShake),
-- and while it shakes a debug overlay line drawn in the shake's group shakes with the view.
local EngineLog = Vorn.Engine.EngineLog
local GameObject = Vorn.Engine.GameObject
local Input = Vorn.Engine.Input
local Key = Vorn.Engine.Key
local DebugOverlay = Vorn.Engine.DebugOverlay

local camera_demo = {}

camera_demo.KEY = Key.S
camera_demo.CAMERA = "Main Camera"
camera_demo.TEXT = "camera shake (S)"
-- In the empty middle of the game screen's top bar.
camera_demo.X = 560
camera_demo.Y = 24

-- Six cycles at 40 radians a second, the scripts' usual short form: moves the same size on every axis.
local function shake(camera)
  GoUtil.ShakeSimple(camera, 6, 0.15, 40, true)
end

-- Every frame, after the shakes have moved the view: the key, and the overlay line while it shakes.
function camera_demo.late_update()
  local component = camera_demo.shake
  if Input.GetKeyDown(camera_demo.KEY) then
    shake(component.GameObject)
    EngineLog.Info("[demo] camera shake")
  end
  -- Drawn only while shaking: a label handed over every frame is a new host string every frame.
  if component:IsShaking() then
    component:DoBeginShakeGUI()
    DebugOverlay.Label(camera_demo.X, camera_demo.Y, camera_demo.TEXT)
    component:DoEndShakeGUI()
  end
end

-- Hooks the demo into the entry table's late update; a scene without the camera leaves it off.
function camera_demo.attach(entry)
  local camera = GameObject.Find(camera_demo.CAMERA)
  local component = camera and camera:GetComponent("CameraShake")
  if component == nil then
    EngineLog.Warning("[demo] no " .. camera_demo.CAMERA .. " with a CameraShake in this scene; the camera shake is off")
    return
  end
  camera_demo.shake = component
  local late_update = entry.late_update
  entry.late_update = function()
    camera_demo.late_update()
    late_update()
  end
end

return camera_demo
