using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>The typed blackboard a hero or companion task runs with.</summary>
internal static class Boards
{
    public static TBoard Of<TBoard>(Blackboard blackboard)
        where TBoard : Blackboard =>
        blackboard as TBoard ?? throw new ArgumentException($"this task runs on a {typeof(TBoard).Name}", nameof(blackboard));

    public static IAttackAI AI<TBoard>(Blackboard blackboard)
        where TBoard : Blackboard, IAttackAIBoard => Of<TBoard>(blackboard).AttackAI;
}
