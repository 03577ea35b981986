-- The demo's sound, from the banks Init and Demo of the installed content: music from the start in
-- the state Menu, a click for every button, and on the game screen the music in the state Game with
-- the ambience, whose volume (the parameter Ambience_Volume) follows the screen's slider; the Up and
-- Down keys step the slider. The start button turns the music between its two states. Without the
-- banks in the content it stays silent.
local EngineLog = Vorn.Engine.EngineLog
local GameObject = Vorn.Engine.GameObject
local Input = Vorn.Engine.Input
local Key = Vorn.Engine.Key
local Const = Streaming.Const
local UIRoot = Vorn.UI.UIRoot

local audio = {}

-- The demo's content builds its banks for the desktop (content.json); naming their folder lets a
-- run that simulates a phone find them too.
audio.BANKS = Const.INSTALL_DIR .. "Audio/GeneratedSoundBanks/Desktop/"
audio.BUTTONS = { "btn_quest", "btn_bag", "btn_codex", "btn_start" }
audio.SLIDER = "sld_ambience"
audio.LABEL = "txt_ambience"
audio.VOLUME_GLIDE_MS = 300

local ids, source
local ambience = 80
local music_state = "Menu"

local function post(event)
  return WwiseWrapper.PostEvent(ids.events[event], source, SoundCallbackType.None, nil)
end

local function set_music(state)
  music_state = state
  post("Music_To_" .. state)
  EngineLog.Info("[demo] sound: music in the state " .. state)
end

-- Every button of the game screen clicks; the start button also turns the music.
local function hook_buttons(screen)
  for _, name in ipairs(audio.BUTTONS) do
    local child = screen:GetChild(name)
    local button = child and child.AsButton
    if button ~= nil then
      button.OnClick:Add(function()
        audio.click()
        if name == "btn_start" then
          set_music(music_state == "Game" and "Menu" or "Game")
        end
      end)
    end
  end
end

local function set_ambience(volume, label)
  ambience = volume
  WwiseWrapper.SetRTPCValue(ids.parameters.Ambience_Volume, ambience, source, audio.VOLUME_GLIDE_MS, Vorn.Audio.FadeCurve.Linear, false)
  if label ~= nil then
    label.Text = string.format("环境音 %d", ambience)
  end
  EngineLog.Info(string.format("[demo] sound: ambience volume %d", ambience))
end

-- The slider starts at the parameter's value and sets it on every change; the keys step it.
local function hook_slider(screen)
  local child = screen:GetChild(audio.SLIDER)
  local slider = child and child.AsSlider
  local text = screen:GetChild(audio.LABEL)
  local label = text and text.AsTextField
  if slider == nil then
    EngineLog.Warning("[demo] the game screen has no slider " .. audio.SLIDER .. "; the ambience stays at volume " .. ambience)
    return nil
  end
  slider.Value = ambience
  if label ~= nil then
    label.Text = string.format("环境音 %d", slider.Value)
  end
  slider.OnChanged:Add(function()
    set_ambience(slider.Value, label)
  end)
  EngineLog.Info(string.format("[demo] sound: ambience at volume %d (the slider goes from %d to %d; Up and Down step it)", slider.Value, slider.Min, slider.Max))
  return slider
end

-- Waits for the game screen, then gives it its sound and follows the keys.
local function run()
  local screen = UIRoot.Instance:GetChild("MainScreen")
  while screen == nil do
    coroutine.yield()
    screen = UIRoot.Instance:GetChild("MainScreen")
  end
  hook_buttons(screen)
  set_music("Game")
  post("Play_Ambience")
  local ok, value = WwiseWrapper.GetRTPCValue(source, "Ambience_Volume", 0)
  ambience = ok and value or ambience
  local slider = hook_slider(screen)
  while slider ~= nil and not source.IsDestroyed do
    if Input.GetKeyDown(Key.Up) then
      slider:StepBy(1)
    elseif Input.GetKeyDown(Key.Down) then
      slider:StepBy(-1)
    end
    coroutine.yield()
  end
end

-- Loads the banks and starts the music; the game screen's sound follows by itself.
function audio.start()
  if not IOEx.ExistFile(audio.BANKS .. "Init.vbank") then
    EngineLog.Warning("[demo] this content has no sound banks (" .. audio.BANKS .. "); the demo runs silent")
    return
  end
  ids = require("game.audio_ids")
  WwiseWrapper.AddExternalPath()
  WwiseWrapper.AddBasePath(audio.BANKS)
  WwiseWrapper.LoadInitBank(false)
  WwiseWrapper.LoadBank("Demo", false, false)
  source = GameObject.New("DemoSound")
  WwiseWrapper.AddAudioListener(source)
  WwiseWrapper.AddGameObj(source)
  post("Play_Music")
  EngineLog.Info("[demo] sound: music in the state " .. music_state)
  local host = GameObject.Find("LuaEntry"):GetComponent("LuaEntry")
  ScriptRoutineExtension.StartScriptRoutine(host, run)
end

-- A footstep on the story map's ground, "Grass" or "Stone" (the switch group Ground); nothing while
-- the demo runs silent.
function audio.footstep(ground)
  if source ~= nil then
    local group = ids.switchGroups.Ground
    WwiseWrapper.SetSwitch(group.id, group.values[ground], source)
    post("Play_Footstep")
  end
end

-- The music's state, "Menu" or "Game"; nothing while the demo runs silent or when it is in it already.
function audio.music(state)
  if source ~= nil and state ~= music_state then
    set_music(state)
  end
end

-- A button's click; nothing while the demo runs silent.
function audio.click()
  if source ~= nil then
    post("Play_Click")
  end
end

return audio
