-- The yes/no question of Common/Confirm: its text, a button for each answer.
local Ui = require2("Common/Ui")
local Confirm = require2("Common/Confirm")

local M = {}

function M.OnInit(self, controller)
  Ui.OnClick(self.YesButton, "Confirm: yes pressed", function() Confirm.Answer(true) end)
  Ui.OnClick(self.NoButton, "Confirm: no pressed", function() Confirm.Answer(false) end)
end

function M.OnOpen(self)
  local pending = Confirm.Pending
  if pending == nil then
    return
  end
  self.Message.Content = pending.Message
  self.YesLabel.Content = pending.Yes
  self.NoLabel.Content = pending.No
end

return M
