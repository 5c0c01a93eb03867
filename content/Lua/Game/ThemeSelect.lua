-- The theme the theme select shows in front: the depth view's current page, counted around the themes.
local M = {}

M.Count = 3
M.Index = 1          -- 1-based theme position in Common/Themes.All()
M.OnChanged = nil    -- set by the main window: called when another theme comes to the front

-- The theme position of the page `pageIndex` places from the first one.
function M.At(pageIndex)
  return pageIndex % M.Count + 1
end

function M.Show(index)
  if index ~= M.Index then
    M.Index = index
    if M.OnChanged ~= nil then
      M.OnChanged()
    end
  end
end

return M
