namespace Client.Resources;

/// <summary>One row of the "audio" table: the clip, how it plays and how many of it may sound at once.</summary>
public struct KAUDIO_DATA
{
    public int nId;
    public KE_AUDIO_PLAYTYPE ePlayType;
    public int nPriority;

    /// <summary>The bundle without its file extension.</summary>
    public string assetBundleName;

    /// <summary>The clip asset inside the bundle.</summary>
    public string szEffectName;

    public bool bLoop;
    public bool bFadeIn;
    public bool bFadeOut;
    public bool bProtect;
    public float fadeSpeed;

    /// <summary>The audio source's minimum distance.</summary>
    public float distance;

    /// <summary>At most this many live audios of this template; 0 is no limit.</summary>
    public int playLimitSameTime;
}
