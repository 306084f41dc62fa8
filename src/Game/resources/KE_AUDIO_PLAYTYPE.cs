namespace Client.Resources;

/// <summary>What kind of sound an audio template is: it decides the mixer group and how many may sound at once.</summary>
public enum KE_AUDIO_PLAYTYPE
{
    emAUDIO_PLAYTYPE_NONE = 0,
    emAUDIO_PLAYTYPE_BGM = 1,
    emAUDIO_PLAYTYPE_SKILL = 2,
    emAUDIO_PLAYTYPE_UI = 3,
    emAUDIO_PLAYTYPE_PLAYERTALK = 4,
}
