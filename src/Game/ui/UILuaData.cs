using Client.Core.Script.Binding;

namespace Client.Ui;

/// <summary>A script table handed to a window; releasing it lets the script reference go.</summary>
public sealed class UILuaData(LuaTable dataTable) : UIData
{
    public LuaTable? dataTable = dataTable;

    public override void Release()
    {
        dataTable?.Dispose();
        dataTable = null;
    }
}
