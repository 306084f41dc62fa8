using Engine.Diagnostics;
using yvLockstep;

namespace Client.Ai.Monster;

/// <summary>A monster AI's state machine; its states are found by their exact names.</summary>
public class MonsterAIFSM : FSM
{
    private readonly Dictionary<string, int> _allStates = new(StringComparer.Ordinal);

    /// <summary>A new state of <typeparamref name="T"/> under <paramref name="stateName"/>; none for a blank or taken name.</summary>
    public T? AddState<T>(string? stateName)
        where T : FSMState, new()
    {
        if (!IsFreeName(stateName))
        {
            return null;
        }

        var state = AddNode<T>();
        return Record(stateName!, state);
    }

    /// <summary>Adds a state object whose owner the caller has already set.</summary>
    public T? AddState<T>(string? stateName, T state)
        where T : FSMState
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!IsFreeName(stateName))
        {
            return null;
        }

        AllNodes.Add(state);
        PrimeNode ??= state;
        return Record(stateName!, state);
    }

    public T? GetState<T>(string? stateName)
        where T : FSMState => GetStateByName(stateName) as T;

    /// <summary>Letter case counts, unlike the plain machine's lookup.</summary>
    public override FSMState? GetStateByName(string? stateName)
    {
        if (string.IsNullOrWhiteSpace(stateName) || !_allStates.TryGetValue(stateName, out int index) || (uint)index >= (uint)AllNodes.Count)
        {
            return null;
        }

        return AllNodes[index] as FSMState;
    }

    /// <summary>Forgets the current state without its exit step.</summary>
    public void Reset() => CurrentState = null;

    private bool IsFreeName(string? stateName)
    {
        if (string.IsNullOrWhiteSpace(stateName))
        {
            Log.Error("Invalid stateName");
            return false;
        }

        if (_allStates.ContainsKey(stateName))
        {
            Log.Error("Duplicated stateName " + stateName);
            return false;
        }

        return true;
    }

    private T Record<T>(string stateName, T state)
        where T : FSMState
    {
        state.Name = stateName;
        _allStates.Add(stateName, AllNodes.Count - 1);
        return state;
    }
}
