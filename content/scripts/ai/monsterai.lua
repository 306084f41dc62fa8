-- The stalker: a monster AI of the scripts. Its target choice is given as tree data; its other states are the
-- built-in ones. A stalker keeps to its spell target, and chases a hero it sees only while above half its HP.
local SpellTarget, ChaseTarget, Enemy = 0, 1, 2

MonsterAiStalker = {}

function MonsterAiStalker:SetCSInstance(ai) self.ai = ai end
function MonsterAiStalker:OnInit() self.events = 0 end
function MonsterAiStalker:OnRelease() self.ai = nil end
function MonsterAiStalker:TriggerEvent(code, argument) self.events = self.events + 1 end

StalkerSelectTargetState = {}

function StalkerSelectTargetState:GetTreeData()
    return {
        { "BTSelector", {
            { "BTSequencer", {
                { "BTConditionNode", { { "HasAITarget", { TargetType = SpellTarget } } } },
                { "BTConditionNode", { { "IsAITargetAvailable", { TargetType = SpellTarget } } } },
                { "BTConditionNode", { { "IsAITargetInSpellRange", { TargetType = SpellTarget } } } },
            } },
            { "BTSequencer", {
                { "BTActionNode", { { "ResetAITarget", { TargetType = SpellTarget } } } },
                { "BTActionNode", { { "SelectAITargetBySpellRange", { TargetType = SpellTarget, CampType = Enemy } } } },
            } },
            { "BTSequencer", {
                { "BTActionNode", { { "ResetAITarget", { TargetType = ChaseTarget } } } },
                { "BTConditionNode", { { "IsHpLargerThan", { Percent = 50, EqualIncluded = false } } } },
                { "BTActionNode", { { "SelectAITargetByVision", { TargetType = ChaseTarget, CampType = Enemy } } } },
            } },
        } },
    }
end
