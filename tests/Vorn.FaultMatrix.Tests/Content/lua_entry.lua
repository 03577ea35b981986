-- The fault matrix's game. After the boot it reads which road to drive from the boot configuration
-- ("matrix_road"), says "[matrix] ready ROAD", waits for the test's go file, drives the road to its
-- end the way a careful game would (retries paced with backoff and jitter), says "[matrix] done ROAD: …"
-- and quits. The boot configuration road is done once this script runs at all.
local EngineLog = Vorn.Engine.EngineLog
local GameObject = Vorn.Engine.GameObject
local Time = Vorn.Engine.Time
local Const = Streaming.Const
local S = Streaming.Streaming

local entry = {}

local function wait_seconds(seconds)
  local waited = 0
  while waited < seconds do
    coroutine.yield()
    waited = waited + Time.UnscaledDeltaTime
  end
end

-- 0.5 s doubling to 10 s; each wait between half of its step and the whole step.
local function pause(attempt)
  local step = math.min(10, 0.5 * 2 ^ (attempt - 1))
  wait_seconds(step * (0.5 + 0.5 * math.random()))
end

-- Error texts can be whole error pages: a log line keeps their start, on one line.
local function short(text)
  text = tostring(text)
  local shown = text:sub(1, 200):gsub("%s+", " ")
  if #text > 200 then
    return shown .. "... (" .. #text .. " bytes)"
  end
  return shown
end

local function load_text(key)
  local request = S.LoadAssetAsync(key)
  while not request.IsDone do
    coroutine.yield()
  end
  local asset = request:GetAsset()
  local text = asset and asset.Text
  request:Release()
  return text
end

local roads = {}

-- A bundle of a pack left on the server: the streaming system downloads it, checks it and loads it.
function roads.bundle()
  local text = load_text("assets/res/remote/blob.txt")
  if text == nil then
    return nil, "the asset did not load"
  end
  return #text .. " characters from the downloaded bundle"
end

-- One attempt at a whole pack file; true once it is in the pack directory, checked.
local function download_pack(url, target, detail)
  local http = VornDownloadHttp.New()
  http:Start(url, 0, "", 0)
  local chunks, got = {}, 0
  while true do
    if http.isError then
      local why = short(http.error)
      http:Stop()
      return false, why
    end
    local data = http.data
    if data ~= nil then
      chunks[#chunks + 1] = data
      got = got + #data
    elseif http.isDone and not http:HasFill() then
      break
    end
    coroutine.yield()
  end
  http:Stop()
  local part = target .. ".part"
  IOEx.CreateDir(Const.PACK_DIR)
  IOEx.WriteAllBytes(part, table.concat(chunks))
  local md5 = SystemExt.MD5Helper.ComputeFileHash(part)
  if got ~= detail.size or md5 ~= detail.md5 then
    IOEx.FileDelete(part)
    return false, "damaged: " .. got .. " bytes, md5 " .. md5
  end
  if IOEx.ExistFile(target) then
    IOEx.FileDelete(target)
  end
  IOEx.FileMove(part, target)
  return true
end

-- A whole pack downloaded by the script, reported to streaming, and an asset loaded from it.
function roads.pack()
  local pack = "packed"
  local detail = S.GetPackDetail(pack)
  local url = S.GetAppPackRemoteUrl() .. pack .. Const.PACK_FILE_SUFFIX
  local target = Const.PACK_DIR .. pack .. Const.PACK_FILE_SUFFIX
  local attempt = 0
  while true do
    attempt = attempt + 1
    local ok, why = download_pack(url, target, detail)
    if ok then
      break
    end
    EngineLog.Warning("[matrix] pack attempt " .. attempt .. " failed: " .. why)
    pause(attempt)
  end
  S.UpdatePackInfo(pack)
  local text = load_text("assets/res/packed/blob.txt")
  if text == nil then
    return nil, "the asset of the downloaded pack did not load"
  end
  return "after " .. attempt .. " attempts, " .. #text .. " characters from the pack"
end

-- The log folder zipped and posted until the server takes it.
function roads.upload()
  local attempt = 0
  while true do
    attempt = attempt + 1
    local result = nil
    LogUploader.Upload("matrix-device", function(ok) result = ok end)
    while result == nil do
      coroutine.yield()
    end
    if result then
      return "after " .. attempt .. " attempts"
    end
    EngineLog.Warning("[matrix] upload attempt " .. attempt .. " failed")
    pause(attempt)
  end
end

local function drive(road)
  local go = Const.LOCAL_DIR .. "matrix_go"
  EngineLog.Info("[matrix] ready " .. road)
  while not IOEx.ExistFile(go) do
    coroutine.yield()
  end
  EngineLog.Info("[matrix] go " .. road)
  local drive_road = roads[road]
  local ok, detail, why
  if drive_road == nil then
    ok, why = true, "no such road"
  else
    ok, detail, why = pcall(drive_road)
  end
  if ok and detail then
    EngineLog.Info("[matrix] done " .. road .. ": " .. detail)
  else
    EngineLog.Error("[matrix] failed " .. road .. ": " .. tostring(ok and why or detail))
  end
  SDKShell.getInstance():MyStopApp()
end

function main()
  local road = S.GetBootConfig():GetJsonValue("matrix_road")
  if road == "boot" then
    EngineLog.Info("[matrix] done boot: the boot configuration arrived")
    SDKShell.getInstance():MyStopApp()
    return entry
  end
  local host = GameObject.Find("LuaEntry"):GetComponent("LuaEntry")
  ScriptRoutineExtension.StartScriptRoutine(host, function() drive(road) end)
  return entry
end
