using Engine.Loop;

namespace Client.Core.Session;

/// <summary>
/// The platform interface of a build. Owned by the application shell; declared here so that the windows can ask for
/// the platform's name and the screen metrics for its unsafe band.
/// </summary>
public interface IPlatformInterface
{
    void Init();

    void DeInit();

    string GetPortraitUrl();

    int GetScreenSafeHeight();

    int GetScreenUnSafeHeight();

    string GetPlatformName();

    void ApplicationQuit();

    bool IsAndroid();

    bool IsIos();

    bool IsPc();

    bool IsOhos();

    bool IsMiniGame();
}

/// <summary>The handheld build's platform: the safe area from the engine's screen. Owned by the application shell.</summary>
public sealed class StandardPlatformInfo : IPlatformInterface
{
    public void Init()
    {
    }

    public void DeInit()
    {
    }

    public string GetPortraitUrl() => string.Empty;

    /// <summary>The top edge of the safe area, in pixels from the bottom.</summary>
    public int GetScreenSafeHeight() => (int)Screen.Info.SafeArea.YMax;

    /// <summary>The band above the safe area, in pixels.</summary>
    public int GetScreenUnSafeHeight() => (int)(Screen.Info.Height - Screen.Info.SafeArea.YMax);

    public string GetPlatformName() => "standard";

    public void ApplicationQuit() => Host.Current?.Quit();

    public bool IsAndroid() => true;

    public bool IsIos() => false;

    public bool IsPc() => false;

    public bool IsOhos() => false;

    public bool IsMiniGame() => false;
}

/// <summary>The build's one platform, which the application shell starts and ends with the boot behaviour.</summary>
public static class PlatformInfos
{
    public static IPlatformInterface Platform { get; } = new StandardPlatformInfo();

    public static void Init() => Platform.Init();

    public static void DeInit() => Platform.DeInit();
}
