namespace Client.Ui;

/// <summary>A red-dot tip on a window or tab; a higher value outranks a lower one.</summary>
public enum eRedTipsState
{
    None = 0,
    Ad = 1,
    Normal = 2,
}
