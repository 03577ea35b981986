-- A lantern swinging under a village house's eave on the story map. Once the map is open it
-- instantiates assets/res/storymap/lantern.prefab under the map: "Lantern" is the hook, "Swing"
-- rocks about it with an ObjectSwing, and "Body" hangs from the hook by its top edge, turned to the
-- map camera like the map's other standing sprites. Requiring the module starts it, as a script
-- routine on the Lua entry's component, so it ends with the VM on a reload.
local EngineLog = Vorn.Engine.EngineLog
local GameObject = Vorn.Engine.GameObject
local Vector3 = Vorn.Engine.Vector3
local Streaming = Streaming.Streaming
local storymap = require("game.storymap_demo")

local lantern = {}

lantern.TEMPLATE = "assets/res/storymap/lantern.prefab"
lantern.HOUSE = "Objects/House 4"
-- The hook in the house's own plane: under the right end of the roof, a little in front of the wall.
lantern.HOOK = Vector3.New(1.15, 1.5, -0.05)
-- Degrees either way, and the seconds from level to one end.
lantern.ROTATE_RANGE = 12
lantern.ROT_PERIOD = 0.8

local wait_for = require("game.routine").wait_for

-- The map is instantiated when the player starts it. Its module says when, without a lookup by
-- name every frame (a name handed to the host is a new string each time).
local function wait_for_map()
  wait_for(function() return storymap.scene ~= nil end)
  return storymap.scene.root
end

local function load_template()
  local request = Streaming.LoadAssetAsync(lantern.TEMPLATE)
  wait_for(function() return request.IsDone end)
  local template = request:GetAsset()
  if template == nil then
    EngineLog.Warning("[demo] the lantern " .. lantern.TEMPLATE .. " did not load; the map has no lantern")
    request:Release()
    return nil
  end
  return template, request
end

local function hang(map, template)
  local root = template:Instantiate(map.Transform)
  local swing = root.Transform:Find("Swing")
  local motion = swing.GameObject:AddComponent("ObjectSwing")
  motion:SetArchObject(root)
  -- A lantern on a hook rocks; it does not bob away from its hook.
  motion:SetEnableYOff(false)
  motion.RotateRange = lantern.ROTATE_RANGE
  motion.RotPeriod = lantern.ROT_PERIOD
  return root, swing:Find("Body")
end

local function run()
  local map = wait_for_map()
  local house = map.Transform:Find(lantern.HOUSE)
  local view = map.Transform:Find("Camera")
  if house == nil or view == nil then
    EngineLog.Warning("[demo] the story map has no " .. lantern.HOUSE .. " or no Camera; the map has no lantern")
    return
  end
  local template, request = load_template()
  if template == nil then
    return
  end
  local root, body = hang(map, template)
  lantern.root, lantern.request = root, request
  EngineLog.Info("[demo] story map: a lantern swings at " .. house.Name)
  while not root.IsDestroyed do
    -- The house stands turned to the camera, so the hook follows its plane.
    root.Transform.Position = house:TransformPoint(lantern.HOOK)
    body.LocalEulerAngles = view.EulerAngles
    coroutine.yield()
  end
  request:Release()
end

local host = GameObject.Find("LuaEntry"):GetComponent("LuaEntry")
ScriptRoutineExtension.StartScriptRoutine(host, run)

return lantern
