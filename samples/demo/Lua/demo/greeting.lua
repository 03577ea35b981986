-- A second module, so the base script pack holds a name with a folder in it (demo/greeting.bytes).
local M = {}

function M.text()
    return "[lua_entry] demo scripts loaded"
end

return M
