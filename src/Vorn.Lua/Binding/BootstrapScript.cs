namespace Vorn.Lua.Binding;

/// <summary>
/// Lua side of the binding layer, run once per state. Host functions never raise Lua errors
/// themselves (a longjmp must not cross managed frames): they return the failure marker and a
/// message, and the small wrappers here raise the error on their behalf. <c>checked</c> is only used
/// when the native trampoline is not available; the property helpers are used on both paths.
/// </summary>
internal static class BootstrapScript
{
    public const string Source = """
        local FAIL, report, load_script = ...
        local error, pcall, tostring, type, rawset = error, pcall, tostring, type, rawset
        local traceback, getinfo, getlocal = debug.traceback, debug.getinfo, debug.getlocal
        local concat, format = table.concat, string.format

        local M = {}

        function M.checked(f)
          return function(...)
            local r, m = f(...)
            if r == FAIL then error(m, 2) end
            return r
          end
        end

        -- members: a method's name -> its function, a property's name -> its id for getprop.
        function M.make_index(members, getprop)
          return function(o, k)
            local m = members[k]
            if type(m) ~= "number" then return m end
            local r, e = getprop(o, m)
            if r == FAIL then error(e, 2) end
            return r
          end
        end

        function M.make_newindex(setprop)
          return function(o, k, v)
            local r, e = setprop(o, k, v)
            if r == FAIL then error(e, 2) end
          end
        end

        function M.make_static_index(getstatic, base)
          return function(_, k)
            local r, e = getstatic(k)
            if r == FAIL then error(e, 2) end
            if r == nil and base ~= nil then return base[k] end
            return r
          end
        end

        function M.make_static_newindex(setstatic)
          return function(t, k, v)
            local r, e = setstatic(k, v)
            if r == FAIL then error(e, 2) end
            if not r then rawset(t, k, v) end
          end
        end

        function M.dumpstack()
          local out = { "stack dump:" }
          local level = 2
          while true do
            local info = getinfo(level, "nSl")
            if not info then break end
            out[#out + 1] = format("  #%d %s:%d in %s", level - 1, info.short_src, info.currentline or 0, info.name or info.what)
            local i = 1
            while true do
              local name, value = getlocal(level, i)
              if not name then break end
              if name:sub(1, 1) ~= "(" then
                out[#out + 1] = "      " .. name .. " = " .. tostring(value)
              end
              i = i + 1
            end
            level = level + 1
          end
          return concat(out, "\n")
        end
        local dumpstack = M.dumpstack

        -- Kinds for report: 0 a log line, 1 the error message, 2 the stack dump.
        function M.on_error(msg)
          local modify = error_modify_msg
          local text
          if modify == nil then
            text = traceback(msg, 2)
          else
            local ok, r = pcall(modify, msg)
            if not ok then report(0, "call error_modify_msg failed!!" .. tostring(r)) end
            text = r
          end
          report(1, tostring(text))
          local ok, d = pcall(dumpstack)
          if not ok then report(0, "call dumpstack failed!!" .. tostring(d)) end
          report(2, tostring(d))
        end

        function M.searcher(name)
          local f, e = load_script(name)
          if f == FAIL then error(e, 0) end
          if f == nil then return e end
          return f, name
        end

        function M.start(name)
          local f, e = load_script(name)
          if f == FAIL then error(e, 0) end
          if f ~= nil then f() end
          local main = main
          if main == nil then return nil end
          return main()
        end

        package.path = ""
        package.cpath = ""
        package.searchers = { package.searchers[1], M.searcher }
        return M
        """;
}
