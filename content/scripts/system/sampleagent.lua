-- A component's script: each component gets its own copy and hears its lifecycle.
local SampleAgent = Class("SampleAgent")

function SampleAgent:Awake(bind)
    self.bind = bind
    self.calls = { "Awake" }
end

function SampleAgent:OnEnable() table.insert(self.calls, "OnEnable") end
function SampleAgent:Start() table.insert(self.calls, "Start") end
function SampleAgent:OnDisable() table.insert(self.calls, "OnDisable") end
function SampleAgent:OnDestroy() table.insert(self.calls, "OnDestroy") end
