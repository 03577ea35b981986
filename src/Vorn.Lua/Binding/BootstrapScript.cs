/*
 * Holds the Lua chunk that prepares a state for the host. It receives the failure marker, a report
 * function and a script loader, and returns a table of helpers: protected access to values,
 * builders for property metamethods, the error handler and the script start. Running it also
 * replaces the global print and the loading functions, and cuts package.searchers down to its
 * first entry and M.searcher. The base, debug, table, string and package libraries must be open
 * beforehand, because the chunk reads them as it runs.
 */
namespace Vorn.Lua.Binding;

/// <summary>
/// Lua side of the binding layer, run once per state. Host functions never raise Lua errors
/// themselves (a longjmp must not cross managed frames): they return the failure marker and a
/// message, and the small wrappers here raise the error on their behalf. <c>checked</c> is only used
/// when the native trampoline is not available; the property helpers are used on both paths.
/// </summary>
internal static class BootstrapScript
{
    /// <summary>
    /// Library functions are copied into locals up front, so a script that later replaces a global
    /// such as pcall or tostring does not change these helpers. Errors raised at level 2 point at
    /// the script line that used the member; level 0 adds no position. In make_index a number means
    /// a property id, so a method must be stored as a function. In make_static_newindex a false or
    /// nil result means the host has no such member, and the value is stored in the table itself.
    /// print joins by the argument count, so print(nil, 1) gives "nil", a tab and "1".
    /// </summary>
    public const string Source = """
        local FAIL, report, load_script = ...
        local error, pcall, tostring, type, rawset = error, pcall, tostring, type, rawset
        local traceback, getinfo, getlocal = debug.traceback, debug.getinfo, debug.getlocal
        local concat, format = table.concat, string.format
        local globals = _ENV

        local M = {}

        -- The host reads and writes script values only through these, called protected: a
        -- metamethod may run script code, and an error raised outside a protected call ends the process.
        function M.index(t, k) return t[k] end
        function M.setindex(t, k, v) t[k] = v end
        function M.call_global(name, ...)
          local f = globals[name]
          if f == nil then error("attempt to call a nil value (global '" .. name .. "')", 0) end
          return f(...)
        end
        local index = M.index

        -- Text of any value; a failing __tostring must not stop an error report.
        local function text_of(v)
          local ok, s = pcall(tostring, v)
          if ok and type(s) == "string" then return s end
          return "(a " .. type(v) .. " value whose __tostring failed)"
        end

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
                out[#out + 1] = "      " .. name .. " = " .. text_of(value)
              end
              i = i + 1
            end
            level = level + 1
          end
          return concat(out, "\n")
        end
        local dumpstack = M.dumpstack

        -- Kinds for report: 0 an error line, 1 the error message, 2 the stack dump, 3 an information
        -- line (print). Everything here runs protected: an error inside a message handler would lose
        -- the report. The reported text is left as the error value for the host (a failed call still
        -- yields nothing).
        function M.on_error(msg)
          -- A strict global table raises on an undeclared name: that is no modifier.
          local found, modify = pcall(index, globals, "error_modify_msg")
          local text
          if not found or modify == nil then
            if msg ~= nil and type(msg) ~= "string" and type(msg) ~= "number" then msg = text_of(msg) end
            text = traceback(msg, 2)
          else
            local ok, r = pcall(modify, msg)
            if not ok then report(0, "call error_modify_msg failed!!" .. text_of(r)) end
            text = r
          end
          text = text_of(text)
          report(1, text)
          local ok, d = pcall(dumpstack)
          if not ok then report(0, "call dumpstack failed!!" .. text_of(d)) end
          report(2, text_of(d))
          return text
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

        -- The standard library as a game host gives it. print writes to the engine log. Only source
        -- text loads: Lua does not verify precompiled chunks, and a crafted one can corrupt memory.
        -- Native libraries cannot be loaded (no loadlib, no C searchers, no file paths).
        local select, tostring_, raw_load, raw_loadfile = select, tostring, load, loadfile
        local REFUSED = "attempt to load a binary chunk (mode is 't')"
        local REFUSAL = "precompiled chunks are refused: load Lua source text"

        function print(...)
          local n = select("#", ...)
          local parts = { ... }
          for i = 1, n do parts[i] = tostring_(parts[i]) end
          report(3, concat(parts, "\t", 1, n))
        end

        -- The mode argument is ignored; an explicit nil environment stays nil, as in Lua.
        function load(chunk, chunkname, _, ...)
          local f, e
          if select("#", ...) > 0 then f, e = raw_load(chunk, chunkname, "t", (...))
          else f, e = raw_load(chunk, chunkname, "t") end
          if e == REFUSED then e = REFUSAL end
          return f, e
        end

        function loadfile(filename, _, ...)
          local f, e
          if select("#", ...) > 0 then f, e = raw_loadfile(filename, "t", (...))
          else f, e = raw_loadfile(filename, "t") end
          if e == REFUSED then e = tostring_(filename) .. ": " .. REFUSAL end
          return f, e
        end

        function dofile(filename)
          local f, e = loadfile(filename)
          if f == nil then error(e, 0) end
          return f()
        end

        package.loadlib = nil
        package.path = ""
        package.cpath = ""
        package.searchers = { package.searchers[1], M.searcher }
        return M
        """;
}
