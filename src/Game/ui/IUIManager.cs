namespace Client.Ui;

/// <summary>The scripts' window manager at the global "UIManager". The client asks only <see cref="CanOpenUI"/>.</summary>
public interface IUIManager
{
    bool CanOpenUI(string uiClassName);

    void DoAddCurrency(object currency, UIBase uIBase);

    void ShowEcNumNotEnough(object currencyType, long need, string customDesc, UIBase requestTrackUI);

    bool IsOpen(string uiClassName, bool bPushTips);
}
