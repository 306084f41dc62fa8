using Engine.Diagnostics;

namespace Client.Player;

/// <summary>One owned wardrobe item: its configuration id, time-out, status and star level.</summary>
public sealed class WardrobeItem
{
    public const int ColorParamCount = 6;

    public uint id;
    public string strName = string.Empty;
    public int timeOutType;
    public uint timeOut;
    public int mType;
    public readonly int[] mColorParams = new int[ColorParamCount];
    public int mResIDMale;
    public int mResIDFemale;
    public uint mChangeColorScheme;
    public uint mChangeColorScheme2;
    public uint mChangeColorScheme3;
    public int mStatus;
    public byte mLevel;

    /// <summary>The item's states as the server names them.</summary>
    public enum StatusType
    {
        emWARDROBE_STATUS_UNACTIVE = 0,
        emWARDROBE_STATUS_ACTIVE = 1,
        emWARDROBE_STATUS_EXPIRED = 2,
    }

    public uint Id
    {
        get => id;
        set => id = value;
    }

    public int TimeOutType
    {
        get => timeOutType;
        set => timeOutType = value;
    }

    public uint TimeOut
    {
        get => timeOut;
        set => timeOut = value;
    }

    public void SetTimeOut(KITEM_TIMEOUT timeOut)
    {
        timeOutType = timeOut.emType;
        this.timeOut = timeOut.dwTimeout;
    }

    public void SetColorScheme(uint scheme) => mChangeColorScheme = scheme;

    public uint GetColorScheme() => mChangeColorScheme;

    public void SetColorScheme2(uint scheme) => mChangeColorScheme2 = scheme;

    public uint GetColorScheme2() => mChangeColorScheme2;

    public void SetColorScheme3(uint scheme) => mChangeColorScheme3 = scheme;

    public uint GetColorScheme3() => mChangeColorScheme3;

    public void SetStatus(int status) => mStatus = status;

    public int GetStatus() => mStatus;

    /// <summary>Keeps the low 8 bits.</summary>
    public void SetLevel(uint level) => mLevel = unchecked((byte)level);

    public byte GetLevel() => mLevel;

    public int GetColorParam(int index) => index is >= 0 and < ColorParamCount ? mColorParams[index] : 0;

    /// <summary>The female resource when the flag is set, else the male one.</summary>
    public int GetResourceID(bool bSex) => bSex ? mResIDFemale : mResIDMale;

    /// <summary>Resources are not taken from the configuration yet; the call says so in the log and goes on.</summary>
    public bool InitRes(KWardrobeData data)
    {
        Log.Error("TODO WardrobeItem:InitRes");
        return true;
    }
}
