-- The debug panel: F3 shows or hides the battle status view (BattleRoleStatusView). While it is
-- shown, a small made-up battle reports its four slots every second, so a round's changes can be
-- seen: each report is compared with the slot's text at the round's start (added parts green,
-- removed parts red); every fourth report starts a new round. Requiring the module starts it, as a
-- script routine on the Lua entry's component, so it ends with the VM on a reload.
local EngineLog = Vorn.Engine.EngineLog
local GameObject = Vorn.Engine.GameObject
local Input = Vorn.Engine.Input
local Time = Vorn.Engine.Time
local Status = BattleRoleStatusViewUtil
local View = BattleRoleStatusView

local panel = {}

panel.KEY = 292 -- Vorn.Engine.Key.F3
panel.REPORT_SECONDS = 1
panel.REPORTS_PER_ROUND = 4

-- Slots below 10 are the left side, the others the right.
local roles = {
  { slot = 1, name = "Knight", hp = 120, atk = 14, buffs = { "Guard" } },
  { slot = 2, name = "Archer", hp = 80, atk = 18, buffs = {} },
  { slot = 11, name = "Goblin", hp = 60, atk = 9, buffs = { "Rage" } },
  { slot = 12, name = "Shaman", hp = 50, atk = 7, buffs = {} },
}

local shown = false
local reports = 0
local next_report = 0

-- A role's status: its name, its numbers, and its buffs on a line of their own while it has any.
local function status_text(role)
  local text = role.name .. "\nHP " .. role.hp .. " ATK " .. role.atk
  if #role.buffs > 0 then
    text = text .. "\n" .. table.concat(role.buffs, " ")
  end
  return text
end

-- One turn of the made-up battle: everyone takes some damage, buffs come and go.
local function play_turn(turn)
  for i, role in ipairs(roles) do
    role.hp = math.max(1, role.hp - (turn * 7 + i * 3) % 13)
    if (turn + i) % 3 == 0 then
      role.buffs[#role.buffs + 1] = "Poison"
    elseif #role.buffs > 0 and (turn + i) % 3 == 1 then
      table.remove(role.buffs, 1)
    end
    if (turn + i) % 5 == 0 then
      role.atk = role.atk + 1
    end
  end
end

local function report()
  if reports > 0 then
    play_turn(reports)
    if reports % panel.REPORTS_PER_ROUND == 0 then
      Status.DealRoundChangeType("RoleRoundTrigger")
    end
  end
  for _, role in ipairs(roles) do
    Status.SetSlotLogInfo(role.slot, status_text(role))
  end
  reports = reports + 1
end

function panel.toggle()
  shown = View.Toggle()
  EngineLog.Info("[demo] debug panel " .. (shown and "shown" or "hidden"))
  if shown then
    next_report = Time.TimeSinceStart
  end
end

local function run()
  while true do
    if Input.GetKeyDown(panel.KEY) then
      panel.toggle()
    end
    if shown and Time.TimeSinceStart >= next_report then
      report()
      next_report = next_report + panel.REPORT_SECONDS
    end
    coroutine.yield()
  end
end

local host = GameObject.Find("LuaEntry"):GetComponent("LuaEntry")
ScriptRoutineExtension.StartScriptRoutine(host, run)

return panel
