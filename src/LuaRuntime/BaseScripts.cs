namespace LuaRuntime;

/// <summary>The runtime's own Lua code, compiled into the assembly (scripts cannot replace it).</summary>
static class BaseScripts
{
    /// <summary>Receives the dispatcher's error marker; returns the traceback handler, the callback wrapper, the
    /// class metatable builder and the wrapper of callbacks that answer one value.</summary>
    public const string Core = """
local failed = ...
local type, tostring, error, select, traceback = type, tostring, error, select, debug.traceback

local function handler(msg)
  if type(msg) ~= "string" then msg = tostring(msg) end
  return traceback(msg, 2)
end

-- Managed callbacks answer their results, or the error marker (a light userdata that no other value equals) and a
-- message; the error is raised here, in Lua.
local function check(...)
  local r, e = ...
  if r == failed then error(e, 2) end
  return ...
end

local function wrap(f)
  return function(...) return check(f(...)) end
end

-- For a callback that answers exactly one value (bound members that return one): no second vararg call.
local function wrap1(f)
  return function(...)
    local r, e = f(...)
    if r == failed then error(e, 2) end
    return r
  end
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

return handler, wrap, makemeta, wrap1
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

-- JIT guard: when the compiler cannot place machine code (trace abort error 27, "failed to allocate mcode memory"),
-- every trace aborts and the VM runs far slower than interpreted; after repeated failures of that kind without one
-- compiled trace, run interpreted. Other aborts (closures in loops, unsupported bytecodes) are the compiler working
-- as it should and count for nothing. The guard is kept in the registry so that its reaction can be checked.
if jit and jit.attach and jit.status() then
  local mcode = 0
  local guard
  guard = function(what, tr, func, pc, err)
    if what == "stop" then
      jit.attach(guard) -- the compiler works: stop watching
    elseif what == "abort" and err == 27 then
      mcode = mcode + 1
      if mcode >= 4 then
        jit.attach(guard)
        jit.off()
        jitguard(mcode)
      end
    end
  end
  debug.getregistry()["jit.guard"] = guard
  jit.attach(guard, "trace")
end
""";
    /// <summary>Receives the FFI module, the leaf error reader and the seven leaf entry points; returns the leaf builder.
    /// The FFI module is a local of this chunk only: the builder keeps the typed function pointers and the two tables
    /// that the C type state needs, never the module.</summary>
    public const string Leaf = """
local ffi, lasterror, p0, p1, p2, p3, p4, p5, p6 = ...
local type, error, select, format, concat, loadstring = type, error, select, string.format, table.concat, loadstring

local fptr = {
  [0] = ffi.cast("double (*)(int, int)", p0),
  ffi.cast("double (*)(int, int, double)", p1),
  ffi.cast("double (*)(int, int, double, double)", p2),
  ffi.cast("double (*)(int, int, double, double, double)", p3),
  ffi.cast("double (*)(int, int, double, double, double, double)", p4),
  ffi.cast("double (*)(int, int, double, double, double, double, double)", p5),
  ffi.cast("double (*)(int, int, double, double, double, double, double, double)", p6),
}
-- The module's own tables must outlive it: the C type state points at its metatype map and its finaliser table,
-- which only the module's functions hold (as their environments).
local anchors = { debug.getfenv(ffi.metatype), debug.getfenv(ffi.gc) }
ffi = nil

local function argerror(i, name, expected, v)
  error(format("bad argument #%d to '%s' (%s expected, got %s)", i, name, expected, type(v)), 3)
end

local function selferror(name, expected, v)
  error(format("calling '%s' on bad self (%s expected, got %s; use ':' to call methods)", name, expected, type(v)), 3)
end

local function counterror(name, want, got)
  error(format("'%s' takes %d argument%s, got %d", name, want, want == 1 and "" or "s", got), 3)
end

-- One maker per signature: argument checks as a bound C function makes them, framework objects passed by their
-- ids, the call through the pointer, the error raised in Lua when the entry point answered NaN with an error kept,
-- and an object answer turned back into its userdata.
local makers = {}
local function maker(kinds, result, exact)
  local key = kinds .. result .. (exact and "!" or "")
  local make = makers[key]
  if make then return make end
  local n = #kinds
  local names, checks, values = {}, {}, { "id", "slot" }
  for i = 1, n do
    local a, k = "a" .. i, kinds:sub(i, i)
    names[i] = a
    if k == "n" then
      checks[#checks + 1] = format("if type(%s) ~= 'number' then argerror(%d, name, 'number', %s) end", a, i, a)
      values[#values + 1] = a
    elseif k == "b" then
      checks[#checks + 1] = format("if %s ~= nil and type(%s) ~= 'boolean' then argerror(%d, name, 'boolean', %s) end", a, a, i, a)
      values[#values + 1] = format("(%s and 1 or 0)", a)
    elseif k == "h" then
      checks[#checks + 1] = format("local h%d = 0 if %s ~= nil then h%d = idof[%s] if h%d == nil then argerror(%d, name, types[%d], %s) end end",
        i, a, i, a, i, i, i, a)
      values[#values + 1] = "h" .. i
    elseif k == "s" then
      checks[#checks + 1] = format("local h%d = idof[%s] if h%d == nil then selferror(name, types[%d], %s) end", i, a, i, i, a)
      values[#values + 1] = "h" .. i
    end
  end
  local params = concat(names, ", ")
  local head
  if exact then
    -- As a bound C function: a bad object to call on is told before a wrong count.
    local selfcheck = kinds:sub(1, 1) == "s" and "if idof[(...)] == nil then selferror(name, types[1], (...)) end\n" or ""
    local skip = kinds:sub(1, 1) == "s" and 1 or 0
    head = format("return function(...)\nlocal n = select('#', ...)\nif n ~= %d then %scounterror(name, %d, n > %d and n - %d or 0) end\n%s",
      n, selfcheck, n - skip, skip, skip, n > 0 and format("local %s = ...\n", params) or "")
  else
    head = format("return function(%s)\n", params)
  end
  local ret
  if result == "n" then ret = "return r"
  elseif result == "b" then ret = "return r ~= 0"
  elseif result == "o" then
    ret = "if r > 0 then local u = cache[r] if u ~= nil then return u end return materialize(r) end\n" ..
          "if r == 0 then return nil end\nreturn takepending()"
  else ret = "" end
  local src = "local f, id, slot, name, types, type, error, select, argerror, counterror, selferror, lasterror, idof, cache, materialize, takepending = ...\n" ..
    head .. concat(checks, "\n") .. "\nlocal r = f(" .. concat(values, ", ") .. ")\n" ..
    "if r ~= r then local e = lasterror() if e then error(e, 2) end end\n" .. ret .. "\nend"
  make = assert(loadstring(src, "=leaf"))
  makers[key] = make
  return make
end

return function(id, kinds, result, name, exact, types, slot, idof, cache, materialize, takepending)
  local _ = anchors
  local arity = #kinds:gsub("x", "")
  return maker(kinds, result, exact)(fptr[arity], id, slot, name, types, type, error, select, argerror, counterror,
    selferror, lasterror, idof, cache, materialize, takepending)
end
""";
}
