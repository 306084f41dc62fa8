using System.Numerics;
using Client.Core.Script;
using Engine.Core;
using Engine.UI;

namespace Client.Social;

/// <summary>
/// One row of a chat list. Its look is its script class (<see cref="IUIChatItem"/>); the row measures its height
/// from the widgets the script built and moves them so that their top edge sits on the row's origin.
/// </summary>
public class UIChatItem : LuaAgent
{
    /// <summary>The transform holding the row's widgets.</summary>
    public Transform? OffsetTrans;

    public int Height { get; private set; }

    /// <summary>The message shown, or -1 while the row is free.</summary>
    public int ChatIndex { get; private set; } = -1;

    public ChatInfo? CurChatInfo { get; set; }

    private IUIChatItem Script => mLuaAgent as IUIChatItem ?? throw new InvalidCastException(
        $"the chat row '{GameObject.Name}' has no script of the chat-row interface {nameof(IUIChatItem)} (class \"{LuaClassName}\")");

    public override void CreateLuaAgent()
    {
        if (mLuaTableName.Length > 0)
        {
            mLuaAgent = LuaScriptMgr.Instance?.GetLuaMemberInPath<IUIChatItem>(mLuaTableName);
        }
    }

    public void SetChatInfo(ChatInfo chatInfo)
    {
        ArgumentNullException.ThrowIfNull(chatInfo);
        ChatIndex = chatInfo.ChatIndex;
        Script.SetChatInfo(chatInfo);
        CalculateHeight();
    }

    public void ParseEvent() => Script.ParseEvent();

    public void Release()
    {
        CurChatInfo = null;
        Height = 0;
        ChatIndex = -1;
        if (OffsetTrans is not null)
        {
            OffsetTrans.LocalPosition = Vector3.Zero;
        }

        // The template row is cleared before it ever woke, so before any script was bound to it.
        if (mLuaAgent is not null)
        {
            Script.Release();
        }
    }

    /// <summary>The height from the lowest bottom corner to the highest top corner of the row's widgets, in the row's space.</summary>
    public void CalculateHeight()
    {
        var toRow = Transform.WorldToLocal;
        var (bottom, top) = (float.MaxValue, float.MinValue);
        foreach (var widget in GameObject.GetComponentsInChildren<UIWidget>(includeInactive: false))
        {
            var corners = widget.WorldCorners;
            bottom = MathF.Min(bottom, Vector3.Transform(corners[0], toRow).Y);
            top = MathF.Max(top, Vector3.Transform(corners[1], toRow).Y);
        }

        if (top < bottom)
        {
            Height = 0;
            return;
        }

        // Corners pass through world space and back; a hair of rounding must not cost a whole unit.
        Height = (int)(top - bottom + 1e-3f);
        if (OffsetTrans is not null)
        {
            OffsetTrans.LocalPosition -= new Vector3(0f, top, 0f);
        }
    }
}
