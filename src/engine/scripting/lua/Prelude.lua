-- Joins Lua to the host. A Lua error is a long jump, which must never cross a managed frame. So a host function never raises
-- one: it returns true and its results, or false and a message, and the error is raised here.
local meta, root, index, assign, call, describe, equals, find_source, log = ...

local error, load, loadfile, select, tostring = error, load, loadfile, select, tostring
local concat, find, traceback = table.concat, string.find, debug.traceback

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
-- chunk fails to load as any bad text does. The environment argument is passed on only when it was given, since an explicit
-- nil would become the chunk's _ENV.
local function compile(source, name)
  local chunk, problem = load(source, name, "t")
  return chunk or error(problem, 0)
end

function _G.load(chunk, name, _, ...) return load(chunk, name, "t", ...) end

function _G.loadfile(file, _, ...) return loadfile(file, "t", ...) end

function _G.dofile(file)
  local chunk, problem = loadfile(file, "t")
  if not chunk then error(problem, 0) end
  return chunk()
end

-- Modules come from the host's sources alone: Lua's own searchers would load files, byte code or native libraries from
-- whatever folder the player runs in.
package.searchers = { function(name)
  local source = results(find_source(name))
  if not source then return "no source '" .. name .. "' in the host" end
  return compile(source, "@" .. name .. ".lua"), name .. ".lua"
end }

local function add_traceback(problem)
  problem = tostring(problem)
  return find(problem, "stack traceback:", 1, true) and problem or traceback(problem, 2)
end

return add_traceback, _G,
  function(source, name, ...) return compile(source, name)(...) end,
  function(target, key) return target[key] end,
  function(target, key, value) target[key] = value end
