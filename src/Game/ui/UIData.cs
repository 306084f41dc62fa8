namespace Client.Ui;

/// <summary>Data handed to a window when it opens; the window's record owns it and releases it when it drops it.</summary>
public class UIData
{
    // The birth compass's two results, for the role-creation window.
    public int WX;
    public int MG;

    public virtual void Release()
    {
    }

    public virtual void AnalyzeToData(string custom, byte[] data)
    {
    }
}
