-- The update phase on the boot windows: check the content, offer the packs left on the server,
-- download them with a real progress bar, report them to streaming. Runs inside a script routine:
-- every coroutine.yield() waits one frame.
local EngineLog = Vorn.Engine.EngineLog
local Time = Vorn.Engine.Time
local Const = Streaming.Const
local Streaming = Streaming.Streaming
local BootUI = Boot.BootUI
local PopupSel = { [0] = "None", [1] = "LEFT", [2] = "RIGHT" }
local audio = require("game.audio_demo")

local update = {}

-- Download speed cap in bytes per second: on loopback the pack would arrive in one frame, and the
-- bar is there to be seen filling. A real game would pass 0 (no cap).
update.SPEED_LIMIT = 224 * 1024

local function wait_seconds(seconds)
  local waited = 0
  while waited < seconds do
    coroutine.yield()
    waited = waited + Time.UnscaledDeltaTime
  end
end

local function kib(bytes)
  return string.format("%.0f KB", bytes / 1024)
end

-- The boot windows exist when the boot put them on the UI root.
function update.has_boot_windows()
  return Vorn.UI.UIRoot.Instance:GetChild("WinBootMain") ~= nil
end

local function show(line1, line2, line3)
  BootUI.SetMainContent(1, line1 or "")
  BootUI.SetMainContent(2, line2 or "")
  BootUI.SetMainContent(3, line3 or "")
end

local function tween_to(progress, seconds)
  BootUI.TweenMainProgress(progress, seconds, nil)
  coroutine.yield(BootUI.WaitTweenMainProgress())
end

-- Asks whether to download; true when the right-hand button ("下载") answered.
local function ask(packs, total)
  local answer = 0
  local names = table.concat(packs, "、")
  coroutine.yield(BootUI.ShowPopUpTwoAwait("发现新内容",
    "发现新内容，是否下载？\n内容包 [color=#e3b04b]" .. names .. "[/color]，共 " .. kib(total) .. "\n下载后即可开启新的章节。",
    "稍后", "下载", function(sel) audio.click() answer = sel end))
  EngineLog.Info("[demo] popup answered " .. (PopupSel[answer] or tostring(answer)))
  return answer == 2
end

-- Downloads one pack file into the pack directory; true when it arrived whole and checked.
-- done_before and total are byte counts over all packs, for the bar.
local function download(pack, detail, done_before, total)
  local url = Streaming.GetAppPackRemoteUrl() .. pack .. Const.PACK_FILE_SUFFIX
  local target = Const.PACK_DIR .. pack .. Const.PACK_FILE_SUFFIX
  EngineLog.Info("[demo] downloading " .. url)
  local http = VornDownloadHttp.New()
  http:Start(url, update.SPEED_LIMIT, "", 0)
  local chunks, got, logged = {}, 0, 0
  while true do
    if http.isError then
      EngineLog.Warning("[demo] download of " .. pack .. " failed: " .. http.error)
      http:Stop()
      return false
    end
    local data = http.data
    if data ~= nil then
      chunks[#chunks + 1] = data
      got = got + #data
      local percent = math.floor(100 * (done_before + got) / total)
      BootUI.SetMainProgress(percent)
      show("正在下载新内容", pack .. Const.PACK_FILE_SUFFIX .. "  " .. kib(got) .. " / " .. kib(detail.size), "请保持网络畅通")
      if percent >= logged + 25 then
        logged = percent - percent % 25
        EngineLog.Info("[demo] " .. pack .. " " .. got .. " / " .. detail.size .. " bytes")
      end
    elseif http.isDone and not http:HasFill() then
      break
    end
    coroutine.yield()
  end
  http:Stop()

  -- Written beside its place and checked before it is moved in: the registry trusts what it finds there.
  local part = target .. ".part"
  IOEx.CreateDir(Const.PACK_DIR)
  IOEx.WriteAllBytes(part, table.concat(chunks))
  local md5 = SystemExt.MD5Helper.ComputeFileHash(part)
  if got ~= detail.size or md5 ~= detail.md5 then
    EngineLog.Warning("[demo] " .. pack .. " arrived damaged (" .. got .. " bytes, md5 " .. md5 .. ", expected " .. detail.size .. " bytes, md5 " .. detail.md5 .. ")")
    IOEx.FileDelete(part)
    return false
  end
  if IOEx.ExistFile(target) then
    IOEx.FileDelete(target)
  end
  IOEx.FileMove(part, target)
  Streaming.UpdatePackInfo(pack)
  EngineLog.Info("[demo] pack " .. pack .. " downloaded: " .. got .. " bytes, md5 " .. md5)
  return true
end

-- Runs the whole phase; returns the list of packs it downloaded.
function update.run()
  local downloaded = {}
  if not update.has_boot_windows() then
    EngineLog.Warning("[demo] no boot windows: the update phase is skipped")
    return downloaded
  end
  show("检查更新", "正在检查资源版本…", "")
  tween_to(12, 0.8)

  local missing = Streaming.GetNotExistPackList()
  local packs, details, total = {}, {}, 0
  for _, pack in ipairs(missing) do
    local detail = Streaming.GetPackDetail(pack)
    if detail == nil or detail.size <= 0 then
      EngineLog.Warning("[demo] pack " .. pack .. " has no detail in the install manifest; it is not offered")
    else
      packs[#packs + 1] = pack
      details[pack] = detail
      total = total + detail.size
    end
  end
  EngineLog.Info("[demo] packs on the server: " .. (#packs > 0 and table.concat(packs, ", ") or "none"))

  if #packs == 0 then
    show("检查更新", "资源已是最新", "")
  elseif not ask(packs, total) then
    EngineLog.Info("[demo] download declined")
    show("检查更新", "已跳过下载，稍后可在设置中下载", "")
  else
    BootUI.SetMainProgress(0)
    local done = 0
    for _, pack in ipairs(packs) do
      if download(pack, details[pack], done, total) then
        downloaded[#downloaded + 1] = pack
      else
        show("下载失败", pack .. " 未能下载，将在下次启动时重试", "")
        wait_seconds(1.5)
      end
      done = done + details[pack].size
    end
  end

  show("更新完成", "正在进入游戏…", "")
  tween_to(100, 0.4)
  EngineLog.Info("[demo] update finished, progress 100")
  wait_seconds(0.6)
  return downloaded
end

return update
