-- The demo's entry module: the host runs this chunk, then calls main() and keeps the table it returns.
local EngineLog = Vorn.Engine.EngineLog
local Time = Vorn.Engine.Time
local Streaming = Streaming.Streaming
local clock = require("Game.Clock")

local entry = {}

local function describe_version()
  local ok, version = pcall(Streaming.GetVersion)
  if ok and version ~= nil then
    return tostring(version)
  end
  return "unknown (" .. tostring(version) .. ")"
end

-- Loads one asset when the streaming facade offers asset loading.
local function load_demo_asset()
  local load = Streaming.LoadAssetAsync
  if load == nil then
    EngineLog.Info("[demo] asset loading is not available in this build")
    return nil
  end
  return load("assets/res/demo/hello.txt")
end

function entry.update()
  clock.tick(Time.DeltaTime)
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

function main()
  EngineLog.Info("[demo] version " .. describe_version())
  entry.asset_request = load_demo_asset()
  clock.reset()
  return entry
end
