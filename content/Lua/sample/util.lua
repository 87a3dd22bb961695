-- Small helpers the sample's scripts share.
local M = {}

-- The object at a path under a root (or its component of a kind); an error names the path and what was looked in.
function M.find(root, path, kind, what)
  local t = root.transform:Find(path)
  if not t then error((what or root.name) .. " has no " .. path) end
  return kind and t.gameObject:GetComponent(kind) or t.gameObject
end

return M
