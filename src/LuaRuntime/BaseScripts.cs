namespace LuaRuntime;

/// <summary>The runtime's own Lua code, compiled into the assembly (scripts cannot replace it).</summary>
static class BaseScripts
{
    /// <summary>Returns the traceback handler, the callback wrapper and the class metatable builder.</summary>
    public const string Core = """
local type, tostring, error, select, traceback = type, tostring, error, select, debug.traceback

local function handler(msg)
  if type(msg) ~= "string" then msg = tostring(msg) end
  return traceback(msg, 2)
end

-- Managed callbacks answer true, results... or false, message; the error is raised here, in Lua.
local function check(ok, ...)
  if ok then return ... end
  error((...), 2)
end

local function wrap(f)
  return function(...) return check(f(...)) end
end

local function makemeta(methods, getters, setters, name)
  local mt = { __metatable = name }
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    return nil
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then return s(self, v) end
    error("cannot set member '" .. tostring(k) .. "' of " .. name, 2)
  end
  return mt
end

return handler, wrap, makemeta
""";

    /// <summary>Installs print, the chunk searcher, the reflection table and the JIT guard; removes process access.</summary>
    public const string Setup = """
local print_cb, searcher, jitguard, findtype = ...
local select, tostring, concat = select, tostring, table.concat

print = function(...)
  local n = select("#", ...)
  local t = {}
  for i = 1, n do t[i] = tostring((select(i, ...))) end
  return print_cb(concat(t, "\t"))
end

local preload = package.loaders[1]
package.loaders = { preload, searcher }
package.loadlib = nil
package.path = ""
package.cpath = ""
-- A finaliser that raises while the collector runs inside a C# call would end the process: scripts get no
-- finalisers (newproxy is their only way to make one in Lua 5.1).
newproxy = nil
os.execute = nil
os.exit = nil
io.popen = nil

reflection = { findtype = findtype }

-- JIT guard: when the compiler cannot place machine code (error 27, "failed to allocate mcode memory"), every
-- trace aborts and the VM runs far slower than interpreted; after repeated failures without one compiled trace,
-- run interpreted.
if jit and jit.attach and jit.status() then
  local aborts, mcode = 0, 0
  local guard
  guard = function(what, tr, func, pc, err)
    if what == "stop" then
      jit.attach(guard) -- the compiler works: stop watching
    elseif what == "abort" then
      aborts = aborts + 1
      if err == 27 then mcode = mcode + 1 end
      if aborts >= 32 or mcode >= 4 then
        jit.attach(guard)
        jit.off()
        jitguard()
      end
    end
  end
  jit.attach(guard, "trace")
end
""";
}
