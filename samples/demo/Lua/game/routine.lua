-- Waiting inside a script routine: the demo's modules run as routines on the Lua entry's component.
local routine = {}

-- Yields one frame at a time until done() answers true.
function routine.wait_for(done)
  while not done() do
    coroutine.yield()
  end
end

return routine
