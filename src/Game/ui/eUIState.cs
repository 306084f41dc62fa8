namespace Client.Ui;

/// <summary>Where a window stands in its life; scripts may write any of these.</summary>
public enum eUIState
{
    WaitingForLoad = 0,
    Opened = 1,
    Closed = 2,
    CloseAfterLoad = 3,
    Count = 4,
}
