-- Counts the frames and seconds the demo has run.
local clock = {}

local frames, seconds = 0, 0

function clock.reset()
  frames, seconds = 0, 0
end

function clock.tick(dt)
  frames = frames + 1
  seconds = seconds + dt
end

function clock.frames()
  return frames
end

function clock.seconds()
  return seconds
end

return clock
