-- The settings window, over the main window: switches for music, sounds and vibration, the
-- language (applied at once to the open windows) and the privacy link.
local Log = CS.Vortel.Log
local Prefs = CS.Platform.Engine.PlayerPrefs
local UIModule = CS.Vortel.UI.UIModule
local Vector2 = CS.System.Numerics.Vector2
local Color = CS.Platform.Engine.Color
local Text = require2("Common/Text")
local Ui = require2("Common/Ui")
local Sound = require2("Common/Sound")
local Config = require2("Common/Config")

local M = {}

-- The order of LanguageList; the names come from the table when it is there.
M.LanguageCodes = { "EN", "DE", "ES", "FR", "IT", "JP", "KR", "PT", "RU", "TC", "CN" }

-- Windows whose texts follow a language change (their OnInit and OnOpen run again).
M.Refreshed = { "Main", "Stages", "Home", "Offer" }

local Switches = {
  { Name = "Music", Key = "music", TextKey = "TXT_MUSIC", Fallback = "Music" },
  { Name = "Sounds", Key = "sounds", TextKey = "TXT_SOUND", Fallback = "Sound" },
  { Name = "Vibration", Key = "vibration", TextKey = "TXT_VIBRATION", Fallback = "Vibration" },
}

local Columns, CellWidth, CellHeight = 3, 170, 66
local Picked, Idle = Color(0.23, 0.53, 1.0, 1.0), Color(0.18, 0.25, 0.34, 1.0)

local function languageName(code)
  local ok, row = pcall(function() return CS.AppSettings.LanguageListSettings.Get(code) end)
  if ok and row ~= nil then
    return row.Name
  end
  return code
end

local function texts(self)
  self.Title.Content = Text.Get("UI_TITLE_SETTINGS", "Settings")
  for _, s in ipairs(Switches) do
    self[s.Name .. "Label"].Content = Text.Get(s.TextKey, s.Fallback)
    self[s.Name .. "On"].Content = Text.Get("TXT_ON", "On")
    self[s.Name .. "Off"].Content = Text.Get("TXT_OFF", "Off")
  end
  self.LanguageLabel.Content = Text.Get("TXT_LANGUAGE", "Language")
  self.PrivacyLabel.Content = Text.Get("TXT_PRIVACY", "Privacy policy")
  self.CloseLabel.Content = Text.Get("BTN_CLOSE", "Close")
end

local function markLanguage(self)
  local current = Text.Language()
  for _, code in ipairs(M.LanguageCodes) do
    local node = self.Languages:Find("Lang" .. code)
    if node ~= nil then
      self.Controller:GetControl("Image", "Languages/Lang" .. code).Color = code == current and Picked or Idle
    end
  end
end

-- Texts of every open window in the new language.
local function refreshOpen()
  local ui = UIModule.Instance
  for _, name in ipairs(M.Refreshed) do
    local window = ui:GetOpenedWindow(name)
    if window ~= nil then
      window:OnInit()
      window:OnOpen(window.LastOnOpenArgs)
    end
  end
end

local function buildLanguages(self)
  local list = self.Languages
  for i = list.ChildCount - 1, 0, -1 do
    local child = list:GetChild(i)
    if child.Name ~= "LanguageTemplate" then
      child:DestroyImmediate()
    end
  end
  for i, code in ipairs(M.LanguageCodes) do
    local cell = self.LanguageTemplate:Instantiate(list)
    cell.Name = "Lang" .. code
    cell:SetActive(true)
    local col, row = (i - 1) % Columns, (i - 1) // Columns
    cell.Rect.AnchoredPosition = Vector2((col - 1) * CellWidth, -row * CellHeight - 30)
    self.Controller:GetControl("Text", "Languages/" .. cell.Name .. "/Label").Content = languageName(code)
    local pick = code
    Ui.OnClick(self.Controller:GetControl("Button", "Languages/" .. cell.Name), "Settings: language " .. code .. " pressed", function()
      Text.SetLanguage(pick)
      texts(self)
      markLanguage(self)
      refreshOpen()
    end)
  end
end

function M.OnInit(self, controller)
  texts(self)
  Ui.OnClick(self.CloseButton, "Settings: close pressed", function() UIModule.Instance:CloseWindow("Settings") end)
  Ui.OnClick(self.PrivacyButton, "Settings: privacy link pressed", function()
    CS.Platform.Engine.Application.OpenURL(Config.Text("PrivacyUrl", ""))
  end)
  for _, s in ipairs(Switches) do
    local switch, key = self[s.Name .. "Switch"], s.Key
    switch.OnChange:RemoveAllListeners()
    switch.OnChange:AddListener(function()
      Prefs.SetInt(key, switch.currentValue)
      Prefs.Save()
      -- Music stops or starts at once; switching vibration on gives a taste of it.
      Sound.Refresh()
      if key == "vibration" and not Sound.ApplyingSettings then
        Sound.Vibrate()
      end
      Log.Info("Settings: " .. key .. " " .. (switch.currentValue == 1 and "on" or "off"))
    end)
  end
end

function M.OnOpen(self)
  texts(self)
  -- Every switch starts on; the stored choice is read back on each opening (not a press: no taste of vibration).
  Sound.ApplyingSettings = true
  for _, s in ipairs(Switches) do
    self[s.Name .. "Switch"]:setValue(Prefs.GetInt(s.Key, 1))
  end
  Sound.ApplyingSettings = false
  buildLanguages(self)
  markLanguage(self)
  Log.Info("Settings: opened in " .. Text.Language())
end

function M.OnClose(self)
  Log.Info("Settings: closed")
end

return M
