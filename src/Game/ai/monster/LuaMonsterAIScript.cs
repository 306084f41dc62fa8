namespace Client.Ai.Monster;

/// <summary>A whole-AI script copy as the component calls it; every member must exist in the table.</summary>
public interface LuaMonsterAIScript
{
    void SetCSInstance(LMonsterAIScript? ai);

    void OnInit();

    void OnRelease();

    void TriggerEvent(int code, object? argument);
}
