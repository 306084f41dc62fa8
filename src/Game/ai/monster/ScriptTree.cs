using Client.Ai.Tasks;

namespace Client.Ai.Monster;

/// <summary>The tree of a script-aware state built from its script's data.</summary>
internal static class ScriptTree
{
    /// <summary>Builds the state's new, empty tree from the script's "GetTreeData"; false when the script gives none.</summary>
    public static bool TryBuild(MonsterAITreeState state, ScriptStateTable script)
    {
        using var data = script.TreeData();
        if (data is null)
        {
            return false;
        }

        BuildTreeHelper.BuildTree(ScriptStateTable.Owner(state), state.InnerGraph!, data);
        return true;
    }
}
