-- The loading screen: a bar that eases towards the progress the flow reports, and a status line.
local UIE = Engine.UI
local LoadingView, LoadingCtrl = Panel.define("Loading")

function LoadingView:onAwake()
  self.fill = self:find("Bar/Fill", UIE.RectTransform)
  self.status = self:find("Status", UIE.Text)
  self.percent = self:find("Percent", UIE.Text)
end

function LoadingCtrl:onAwake()
  self.target, self.shown = 0, 0
  self.tick = function(_, dt)
    -- eased, so that quick stages still read as a moving bar
    self.shown = self.shown + (self.target - self.shown) * math.min(1, dt * 8)
    if self.target - self.shown < 0.002 then self.shown = self.target end
    local a = self.view.fill.AnchorMax
    a.x = self.shown
    self.view.fill.AnchorMax = a
    self.view.percent.TextValue = string.format("%d%%", math.floor(self.shown * 100 + 0.5))
  end
  UpdateBeat:Add(self.tick, self)
end

function LoadingCtrl:onDestroy()
  UpdateBeat:Remove(self.tick, self)
end

function LoadingCtrl:setProgress(p)
  if p > self.target then self.target = p end
end

function LoadingCtrl:setStatus(key)
  if key then self.view.status.TextValue = key end
end

-- The sample's own preparation: panel templates and the translation tables; then the flow's stages.
LoadingCtrl.templates = { "Home", "Settings", "Sheet", "Backdrop", "Letters" }
LoadingCtrl.tableWaitFrames = 600

function LoadingCtrl:begin(done)
  local templatesReady = false
  Panels.preload(self.templates, function() templatesReady = true end)
  local frames = 0
  local waiting
  waiting = function()
    frames = frames + 1
    local tables = Lang.ready() or frames > self.tableWaitFrames
    self:setProgress(((templatesReady and 1 or 0) + (tables and 1 or 0)) * 0.25)
    if templatesReady and tables then
      UpdateBeat:Remove(waiting)
      -- texts made before the tables arrived show their keys: the panel's own labels refresh here
      Lang.refresh(self.transform)
      done()
    end
  end
  UpdateBeat:Add(waiting)
end
