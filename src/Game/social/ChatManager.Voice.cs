/*
 * Plays one voice message at a time and tells the bus which one through AudioPlayingChatIndex.
 * PlayAudio ends the current playback, sets the index and hands the recording to the voice
 * service; PlayAudioAtPath plays a local clip in a routine that fetches, decodes, starts and
 * waits. The request, routine and sound id are shared fields, so AbortPlay can end playback at
 * whichever stage it has reached; logout calls it too.
 */
using System.Collections;
using Client.Core.Utils;
using Client.Resources;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Web;

namespace Client.Social;

public sealed partial class ChatManager
{
    private WebRequest? _curAudioRequest;
    private uint _playingAudioId;
    private AudioClip? _playingClip;
    private Routine? _audioPlayCo;
    /// <summary>
    /// Starts at -1 because 0 is a real index: the counter for filed messages is set back to 0 by
    /// Clear.
    /// </summary>
    private int _audioPlayingChatIndex = -1;

    /// <summary>The <see cref="ChatInfo.ChatIndex"/> of the voice message playing, -1 for none; a change is told on the bus.</summary>
    public int AudioPlayingChatIndex
    {
        get => _audioPlayingChatIndex;
        set
        {
            if (_audioPlayingChatIndex == value)
            {
                return;
            }

            // Stored before the broadcast, so a listener that reads the property already sees the
            // new value.
            _audioPlayingChatIndex = value;
            Client.Core.Messenger.Messenger<int>.Broadcast(Key_ChatAudioPlaying, value);
        }
    }

    /// <summary>Marks the voice message played and has the voice service play it, unless it is the one playing.</summary>
    public void PlayAudio(ChatInfo chatInfo)
    {
        ArgumentNullException.ThrowIfNull(chatInfo);
        chatInfo.IsIMRead = true;
        if (chatInfo.ChatIndex == AudioPlayingChatIndex)
        {
            return;
        }

        // Must come before the new index is set, since it resets the index to -1. Going from
        // message 5 to 7 therefore broadcasts -1, then 7; from idle only 7 is told.
        AbortPlay();
        AudioPlayingChatIndex = chatInfo.ChatIndex;
        IMManager.Instance.IMPlayRecord(chatInfo.IMRequestId, chatInfo.IMFilePath);
    }

    /// <summary>
    /// Plays a WAV clip of the persistent data folder through the chat template; any other path is refused with a
    /// log line. The playing index goes back to -1 when the clip ends or cannot be played.
    /// </summary>
    public void PlayAudioAtPath(string path, ulong audioId)
    {
        if (!TryLocalClipUri(path, out var uri))
        {
            Log.Error("a voice clip is played only from the app's data folder: \"{0}\" is refused", path);
            return;
        }

        if (_audioPlayCo is not null)
        {
            StopAudioRoutine();
        }

        _audioPlayCo = StartRoutine(PlayClip(uri));
    }

    /// <summary>Stops whatever voice plays or is being fetched.</summary>
    public void AbortPlay()
    {
        AudioPlayingChatIndex = -1;
        StopAudioRoutine();
        // 0 stands for no sound; PlayClip puts it back to 0 once the clip's length has passed, so
        // a finished sound is not stopped here.
        if (_playingAudioId != 0)
        {
            AudioManager.Instance.Stop(_playingAudioId);
            _playingAudioId = 0;
        }

        _playingClip = null;
    }

    private static bool TryLocalClipUri(string path, out string uri)
    {
        uri = string.Empty;
        if (string.IsNullOrEmpty(path) || Utils.PersistentDataPath is not { Length: > 0 } data || !Path.IsPathFullyQualified(path))
        {
            return false;
        }

        // The closing separator keeps sibling folders out: with data folder /data/app, the file
        // /data/app2/a.wav does not start with /data/app/.
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(data)) + Path.DirectorySeparatorChar;
        // Resolves ".." segments before the comparison, so /data/app/../a.wav becomes /data/a.wav
        // and is refused.
        var full = Path.GetFullPath(path);
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            return false;
        }

        uri = new Uri(full).AbsoluteUri;
        return true;
    }

    private void StopAudioRoutine()
    {
        if (_curAudioRequest is not null)
        {
            _curAudioRequest.Dispose();
            _curAudioRequest = null;
        }

        if (_audioPlayCo is not null)
        {
            StopRoutine(_audioPlayCo);
            _audioPlayCo = null;
        }
    }

    private IEnumerator PlayClip(string uri)
    {
        var request = WebRequest.Get(uri);
        _curAudioRequest = request;
        try
        {
            yield return request.Send();
            AudioClip? clip = null;
            if (request.Result == WebRequestResult.Success)
            {
                try
                {
                    clip = AudioClip.FromBytes(uri, request.Data);
                }
                catch (InvalidDataException exception)
                {
                    Log.Error("the voice clip {0} is no audio: {1}", uri, exception.Message);
                }
            }

            // A failed fetch, undecodable data and a clip of another format all skip playback and
            // go straight to the cleanup.
            if (clip is { Format: AudioClipFormat.Wav })
            {
                _playingClip = clip;
                _playingAudioId = AudioManager.Instance.PlayChat(clip);
                yield return new WaitSeconds(clip.Length);
                _playingAudioId = 0;
                _playingClip = null;
            }
        }
        finally
        {
            request.Dispose();
            // The field may by now be null or hold a later clip's request, which must stay
            // reachable for StopAudioRoutine.
            if (ReferenceEquals(_curAudioRequest, request))
            {
                _curAudioRequest = null;
            }

            _audioPlayCo = null;
            AudioPlayingChatIndex = -1;
        }
    }
}
