namespace yvLockstep;

/// <summary>Named variables shared by the nodes and tasks of a graph; tasks test a variable's type before use.</summary>
public class Blackboard
{
    public Dictionary<string, BBVariable> Variables { get; } = new(StringComparer.Ordinal);
}

public class BBVariable
{
    public string Name = string.Empty;
}

public class BBVariable<T> : BBVariable
{
    public T Value = default!;
}
