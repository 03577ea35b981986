-- Placeholder entry module of the demo. The real demo script comes later; for now each callback
-- of the entry table does nothing but say once that it was called.
local greeting = require("demo.greeting")

local said = {}

local function say_once(name)
    if not said[name] then
        said[name] = true
        print("[lua_entry] " .. name .. " called")
    end
end

function main()
    print(greeting.text())
    return {
        update = function() say_once("update") end,
        late_update = function() say_once("late_update") end,
        on_pause = function(paused) say_once("on_pause") end,
        destroy = function() say_once("destroy") end,
    }
end
