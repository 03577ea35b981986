-- The demo's entry module: the host runs this chunk, then calls main() and keeps the table it returns.
local EngineLog = Vorn.Engine.EngineLog
local GameObject = Vorn.Engine.GameObject
local Time = Vorn.Engine.Time
local Streaming = Streaming.Streaming
local ScriptRoutine = ScriptRoutineExtension
local clock = require("Game.Clock")
local update = require("Game.Update")
local screen = require("Game.Screen")
require("Game.Debug_panel")
require("game.storymap_demo")
require("game.lantern_demo")
require("Game.ScreenFx_Demo")
require("game.voice_demo")
require("game.effects_demo")

local entry = {}

local function describe_version()
  local ok, version = pcall(Streaming.GetVersion)
  if ok and version ~= nil then
    return tostring(version)
  end
  return "unknown (" .. tostring(version) .. ")"
end

-- Streams one text asset of the demo content by its key; the request is released once read.
local function load_demo_asset()
  return Streaming.LoadAssetAsync("assets/res/text/welcome.txt")
end

local function read_demo_asset()
  local request = entry.asset_request
  if request == nil or not request.IsDone then
    return
  end
  local asset = request:GetAsset()
  entry.welcome = asset and asset.Text or "(missing)"
  EngineLog.Info("[demo] welcome text: " .. entry.welcome)
  request:Release()
  entry.asset_request = nil
end

function entry.update()
  clock.tick(Time.DeltaTime)
  read_demo_asset()
end

function entry.late_update()
  if clock.frames() % 300 == 0 then
    EngineLog.Info("[demo] " .. clock.frames() .. " frames, " .. string.format("%.2f", clock.seconds()) .. " s")
  end
end

function entry.on_pause(paused)
  EngineLog.Info("[demo] paused: " .. tostring(paused))
end

function entry.destroy()
  EngineLog.Info("[demo] destroyed after " .. clock.frames() .. " frames")
end

-- Messages of the platform SDK other than "ok" and "false".
function on_sdk_cb(message)
  EngineLog.Info("[demo] sdk says " .. message)
end

-- The update phase on the boot windows, then the game's first screen.
local function run_flow()
  local boot_windows = update.has_boot_windows()
  local downloaded = update.run()
  while entry.asset_request ~= nil do
    coroutine.yield()
  end
  screen.show(entry.welcome, downloaded, boot_windows)
end

function main()
  EngineLog.Info("[demo] version " .. describe_version())
  entry.asset_request = load_demo_asset()
  clock.reset()
  require("game.audio_demo").start()
  -- The flow runs on the entry's own component, so it ends with the VM on a reload.
  local host = GameObject.Find("LuaEntry"):GetComponent("LuaEntry")
  ScriptRoutine.StartScriptRoutine(host, run_flow)
  require("Game.camera_demo").attach(entry)
  return entry
end
