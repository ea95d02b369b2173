-- Joins Lua to the host. A Lua error is a long jump, which must never cross a managed frame. So a host function never raises
-- one: it returns true and its results, or false and a message, and the error is raised here.
local meta, root, index, assign, call, describe, equals, find_source, log, load_text, load_text_file = ...

local error, pcall, select, setupvalue, tostring, type = error, pcall, select, debug.setupvalue, tostring, type
local concat, find, format, traceback = table.concat, string.find, string.format, debug.traceback

local function results(ok, ...)
  if not ok then error(..., 2) end
  return ...
end

-- By the tail call, an error names the line of the script that made the call.
local function raising(host_function)
  return function(...) return results(host_function(...)) end
end

meta.__index = raising(index)
meta.__newindex = raising(assign)
meta.__call = raising(call)
meta.__tostring = raising(describe)
meta.__eq = raising(equals)
meta.__metatable = "host object"

host = root

function print(...)
  local texts = { ... }
  for i = 1, select("#", ...) do texts[i] = tostring(texts[i]) end
  results(log(concat(texts, "\t")))
end

-- Only text is loaded, whatever mode a script asks for: damaged byte code can corrupt memory and crash the process. A binary
-- chunk fails to load as any bad text does. The loaders below replace Lua's own, which nothing keeps: the debug library would
-- find them in any upvalue or table. An environment is set only when one was given, since an explicit nil becomes the chunk's
-- _ENV.
local function compile(source, name)
  local chunk, problem = load_text(source, name == nil and source or name)
  return chunk or error(problem, 0)
end

local function with_env(given, env, chunk, problem)
  if chunk and given > 0 then setupvalue(chunk, 1, env) end
  return chunk, problem
end

local function text(value, position, name)
  local kind = type(value)
  if kind == "string" or kind == "number" then return tostring(value) end
  error(format("bad argument #%d to '%s' (string expected, got %s)", position, name, kind), 3)
end

local function read_all(reader)
  local pieces = {}
  repeat
    local piece = reader()
    if piece ~= nil and type(piece) ~= "string" then error("reader function must return a string", 0) end
    pieces[#pieces + 1] = piece
  until piece == nil or piece == ""
  return concat(pieces)
end

function _G.load(chunk, name, _, ...)
  if type(chunk) == "function" then
    local read, source = pcall(read_all, chunk)
    if not read then return nil, source end
    chunk, name = source, name or "=(load)"
  end
  chunk = text(chunk, 1, "load")
  return with_env(select("#", ...), (...), load_text(chunk, name == nil and chunk or text(name, 2, "load")))
end

function _G.loadfile(file, _, ...)
  return with_env(select("#", ...), (...), load_text_file(file ~= nil and text(file, 1, "loadfile") or nil))
end

function _G.dofile(file)
  local chunk, problem = load_text_file(file ~= nil and text(file, 1, "dofile") or nil)
  if not chunk then error(problem, 0) end
  return chunk()
end

-- Modules come from package.preload and the host's sources alone: Lua's other searchers would load files, byte code or native
-- libraries from whatever folder the player runs in. A native library would also hand back Lua's own loaders: opening the base
-- library again from it puts them into _G. So nothing here opens one: package.loadlib goes, with the native searchers' path, and
-- so does the registry's table of opened libraries, whose finalizer would close whatever it is handed.
package.searchers = { package.searchers[1], function(name)
  local source = results(find_source(name))
  if not source then return "no source '" .. name .. "' in the host" end
  return compile(source, "@" .. name .. ".lua"), name .. ".lua"
end }
package.loadlib, package.cpath = nil, nil
debug.getregistry()._CLIBS = nil

local function add_traceback(problem)
  problem = tostring(problem)
  return find(problem, "stack traceback:", 1, true) and problem or traceback(problem, 2)
end

return add_traceback, _G,
  function(source, name, ...) return compile(source, name)(...) end,
  function(target, key) return target[key] end,
  function(target, key, value) target[key] = value end
