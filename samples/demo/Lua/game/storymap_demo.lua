-- The story map: the first screen's start button opens the map of the template
-- assets/res/storymap/storymap.prefab in a tilted view. The character walks where the player
-- clicks, or is steered with the keypad (4 6 8 2), a pad's left stick or its d-pad through
-- VornInputManager; dragging with the mouse pans the camera (H J K L pan too, through the
-- character's component); the camera follows the area the character stands in, or the character
-- between areas. At the well the sparkle plays and the map's camera shakes. Footsteps sound on grass or stone through the
-- sound's switch Ground, and the music goes to its state Game on entering the map. Requiring the
-- module starts it, as a script routine on the Lua entry's component, so it ends with the VM on a
-- reload. A run that plays itself (Boot.Autoplay.IsOn, the player's --autoplay) presses start after
-- a few seconds.
local EngineLog = Vorn.Engine.EngineLog
local GameObject = Vorn.Engine.GameObject
local Time = Vorn.Engine.Time
local Vector3 = Vorn.Engine.Vector3
local Pointer = Vorn.Engine.Pointer
local MouseButton = Vorn.Engine.MouseButton
local Key = Vorn.Engine.Key
local Pad = Vorn.Input.PadControl
local UIRoot = Vorn.UI.UIRoot
local Streaming = Streaming.Streaming
local CameraClearFlags = Vorn.Engine.CameraClearFlags
local Autoplay = Boot.Autoplay
local Input, Def, Dir = VornInputManager, VornInputDef, VornInputDir
local walk = require("game.storymap_walk")
local audio = require("game.audio_demo")

local map = {}

map.BUNDLE = "assetbundle/storymap.bundle"
map.TEMPLATE = "assets/res/storymap/storymap.prefab"
-- The layer of the map's objects, which only the map's camera draws.
map.LAYER = 9
-- A press that moves less than this (pixels) before it is let go is a click, not a drag.
map.CLICK_SLOP = 6
map.WELL_RADIUS = 1.2
-- World units walked between two footsteps.
map.STRIDE = 1.1
-- Seconds the first screen shows before a run that plays itself (--autoplay) presses start.
map.AUTOPLAY_PAUSE = 3

local wait_for = require("game.routine").wait_for

-- Steering: Dir1 from the keypad, the pad's left stick and its d-pad.
local function bind_steering()
  local bindings = {
    { Def.Dir1Left, Key.Keypad4, Pad.LeftStickLeft, Pad.DPadLeft },
    { Def.Dir1Right, Key.Keypad6, Pad.LeftStickRight, Pad.DPadRight },
    { Def.Dir1Up, Key.Keypad8, Pad.LeftStickUp, Pad.DPadUp },
    { Def.Dir1Down, Key.Keypad2, Pad.LeftStickDown, Pad.DPadDown },
  }
  for _, b in ipairs(bindings) do
    Input.BindKey(b[1], b[2])
    Input.BindKeyGamePad(b[1], b[3])
    Input.BindKeyGamePad(b[1], b[4])
  end
end

-- Waits for the first screen and a press of its start button.
local function wait_for_start()
  local screen = UIRoot.Instance:GetChild("MainScreen")
  wait_for(function()
    screen = UIRoot.Instance:GetChild("MainScreen")
    return screen ~= nil
  end)
  local pressed = false
  local start = screen.AsComponent and screen.AsComponent:GetChild("btn_start")
  if start ~= nil and start.AsButton ~= nil then
    start.AsButton.OnClick:Add(function() pressed = true end)
  end
  -- A run that plays itself presses start once the screen has shown for a while, unless someone did.
  local shown = 0
  wait_for(function()
    if Autoplay.IsOn and not pressed and start ~= nil and start.AsButton ~= nil then
      shown = shown + Time.DeltaTime
      if shown >= map.AUTOPLAY_PAUSE then
        EngineLog.Info("[demo] autoplay: the start button pressed")
        start.AsButton:FireClick()
      end
    end
    return pressed
  end)
  return screen
end

local function load_template()
  local request = Streaming.LoadAssetAsync(map.TEMPLATE)
  wait_for(function() return request.IsDone end)
  local template = request:GetAsset()
  if template == nil then
    EngineLog.Warning("[demo] the story map " .. map.TEMPLATE .. " did not load; the map is skipped")
    request:Release()
    return nil
  end
  return template, request
end

local function find(root, path, type_name)
  local transform = root.Transform:Find(path)
  return transform and transform.GameObject:GetComponent(type_name)
end

-- Follows the mouse: a click walks there, a drag pans.
local function pointer_step(state, scene)
  if Pointer.GetButtonDown(MouseButton.Left) then
    state.press, state.dragging = Pointer.Position, false
  elseif state.press ~= nil and Pointer.GetButton(MouseButton.Left) then
    if (Pointer.Position - state.press).Magnitude > map.CLICK_SLOP then
      state.dragging = true
    end
    local delta = Pointer.Delta
    if state.dragging and delta.SqrMagnitude > 0 then
      -- Screen pixels grow upwards, the window's downwards.
      scene.camera:MoveBySwipe(Vector3.New(delta.X, -delta.Y, 0))
    end
  end
  if Pointer.GetButtonUp(MouseButton.Left) and state.press ~= nil then
    if not state.dragging then
      walk.to_pointer(scene, Pointer.Position)
    end
    state.press = nil
  end
end

-- The map's camera draws first (depth -1); the main camera, which draws the UI, stacks on it
-- without clearing and leaves the map's objects to the map's camera.
local function stack_main_camera()
  local holder = GameObject.Find("Main Camera")
  local main = holder and holder:GetComponent("Camera")
  if main == nil then
    return
  end
  main.ClearFlags = CameraClearFlags.Nothing
  main.CullingMask = main.CullingMask & ~(1 << map.LAYER)
end

local function run()
  local screen = wait_for_start()
  if Streaming.GetFileInfo(map.BUNDLE) == nil then
    EngineLog.Warning("[demo] this content has no story map (" .. map.BUNDLE .. "); the map is skipped")
    return
  end
  local template, request = load_template()
  if template == nil then
    return
  end
  local root = template:Instantiate(nil)
  local scene = {
    root = root,
    camera = find(root, "Camera", "StoryMapCamera"),
    view = find(root, "Camera", "Camera"),
    role = find(root, "Player/Hero", "StoryMapRole"),
    well = root.Transform:Find("Objects/Well"),
  }
  scene.sparkle = scene.well and scene.well:Find("Sparkle")
  -- The map's camera shakes when the character reaches the well.
  scene.shake = scene.view.GameObject:AddComponent("CameraShake")
  screen.Visible = false
  stack_main_camera()
  bind_steering()
  EngineLog.Info("[demo] entered the story map: " .. map.TEMPLATE)
  audio.music("Game")
  map.scene, map.request = scene, request

  local pointer = {}
  local following = nil
  local at_well = false
  local last = scene.role.Transform.Position
  local walked = 0
  while not root.IsDestroyed do
    pointer_step(pointer, scene)
    local x, y = Input.GetDirValue(Dir.Dir1)
    walk.steer(scene, x, y, Time.DeltaTime)
    local target = scene.camera.Target
    if target ~= following then
      following = target
      EngineLog.Info("[demo] story map: the camera follows " .. (target and target.Name or "nothing"))
    end
    local near = scene.well ~= nil and Vector3.Distance(scene.role.Transform.Position, scene.well.Position) < map.WELL_RADIUS
    if near and not at_well then
      walk.celebrate(scene)
    end
    at_well = near
    -- Footsteps on grass in the meadow (west), on stone in the village.
    local here = scene.role.Transform.Position
    walked = walked + Vector3.Distance(here, last)
    last = here
    if walked >= map.STRIDE then
      walked = walked - map.STRIDE
      audio.footstep(here.X < 0 and "Grass" or "Stone")
    end
    coroutine.yield()
  end
end

local host = GameObject.Find("LuaEntry"):GetComponent("LuaEntry")
ScriptRoutineExtension.StartScriptRoutine(host, run)

return map
