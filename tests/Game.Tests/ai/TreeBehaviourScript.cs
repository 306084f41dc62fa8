namespace Client.Tests.Ai;

/// <summary>The script classes of the behaviour "Tree": every tree state of it gives its tree as data.</summary>
public static class TreeBehaviourScript
{
    /// <summary>The built-in trees written as tree data, with a script task that keeps count on the blackboard.</summary>
    public const string Lua = """
        CountTicks = {}
        function CountTicks:OnCheck(board, parms) board:SetInt(parms.key, board:GetInt(parms.key) + 1) return true end
        TreeSelectAbilityState = {}
        function TreeSelectAbilityState:GetTreeData() return { { "BTSequencer", { { "BTActionNode", { { "SelectNextAbility" } } } } } } end
        TreeSelectTargetState = {}
        function TreeSelectTargetState:GetTreeData()
          return { { "BTSequencer", {
            { "BTConditionNode", { { "CountTicks", { key = "targetTicks" } } } },
            { "BTActionNode", { { "ResetAITarget", { TargetType = 1 } } } },
            { "BTActionNode", { { "SelectAITargetByVision", { TargetType = 1, CampType = 2 } } } } } } }
        end
        TreeChaseState = {}
        function TreeChaseState:GetTreeData()
          return { { "BTSelector", {
            { "BTSequencer", {
              { "BTConditionNode", { { "IsAITargetInSpellRange", { TargetType = 1 } } } },
              { "BTActionNode", { { "ActionList", { { { "ResetMovement" } }, { { "SetSpellTarget" } }, { { "ResetAITarget", { TargetType = 1 } } } } } } } } },
            { "BTSequencer", {
              { "BTInverter", { { "BTConditionNode", { { "IsAITargetAvailable", { TargetType = 1 } } } } } },
              { "BTActionNode", { { "ResetAITarget", { TargetType = 1 } } } } } },
            { "BTActionNode", { { "Chase", { Radius = FScalar.FromRaw(0) } } } } } } }
        end
        TreePatrolState = {}
        function TreePatrolState:GetTreeData()
          return { { "BTSelector", {
            { "BTSequencer", {
              { "BTConditionNode", { { "HasWaypoint", { WaypointType = 0 } } } },
              { "BTSelector", {
                { "BTSequencer", {
                  { "BTConditionNode", { { "HasWaypointArrived", { WaypointType = 0, CheckRadius = FScalar.FromRaw(128) } } } },
                  { "BTActionNode", { { "ActionList", { { { "ResetMovement" } }, { { "ResetWaypoint", { WaypointType = 0 } } } } } } } } },
                { "BTActionNode", { { "MoveAlongWaypoint", { WaypointType = 0 } } } } } } } },
            { "BTSequencer", {
              { "BTActionNode", { { "RandWaypoint", { WaypointType = 0 } } } },
              { "BTActionNode", { { "Wait", { WaitTime = 6, EndStatus = 1 } } } } } } } } }
        end
        TreeDodgeState = {}
        function TreeDodgeState:GetTreeData()
          return { { "BTSelector", {
            { "BTSequencer", {
              { "BTConditionNode", { { "HasWaypoint", { WaypointType = 1 } } } },
              { "BTSelector", {
                { "BTSequencer", {
                  { "BTConditionNode", { { "HasWaypointArrived", { WaypointType = 1, CheckRadius = FScalar.FromRaw(128) } } } },
                  { "BTActionNode", { { "ActionList", { { { "ResetMovement" } }, { { "ResetWaypoint", { WaypointType = 1 } } } } } } } } },
                { "BTActionNode", { { "MoveAlongWaypoint", { WaypointType = 1 } } } } } } } },
            { "BTActionNode", { { "RandWaypoint", { WaypointType = 1 } } } } } } }
        end
        """;
}
