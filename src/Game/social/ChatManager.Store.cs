using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Core.Pool;
using Client.Core.Utils;
using Engine.Diagnostics;
using Engine.Loop;


namespace Client.Social;

public sealed partial class ChatManager
{
    private Routine? _saveRoutine;

    /// <summary>Schedules the save of every changed conversation 10 seconds after the first change; later changes join it.</summary>
    public void SetPirvateChatDirty(PrivateChatInfo? conversation)
    {
        if (mNextSavePrivateChatTime > 0)
        {
            return;
        }

        mNextSavePrivateChatTime = (float)Time.Elapsed + SaveDelaySeconds;
        _saveRoutine = StartRoutine(SaveLater());
    }

    /// <summary>
    /// While a save is pending: writes each changed conversation's history and the index of the conversations with
    /// messages, and forgets the conversations found empty. A conversation whose history was never read stays in
    /// the index as it was.
    /// </summary>
    public void SaveDataToDisk()
    {
        if (mNextSavePrivateChatTime <= 0)
        {
            return;
        }

        mNextSavePrivateChatTime = 0;

        // A save that ran early (at logout) ends its wait, so the next change gets its own full delay.
        StopRoutine(_saveRoutine);
        _saveRoutine = null;
        var indexPath = string.Empty;
        try
        {
            indexPath = ChatRecordFiles.IndexPath(Me.Guid);
            Utils.CreateDirectory(PrivateChatInfo.RecordDir);
            var index = new JsonArray();
            foreach (var (roleId, conversation) in _privateChat)
            {
                if (conversation.IsEmpty)
                {
                    _emptyPrivateChat.Add(roleId);
                    continue;
                }

                index.Add(conversation.ToJson());
                conversation.Save();
            }

            Utils.WriteFile(indexPath, Encoding.UTF8.GetBytes(index.ToJsonString()));
            foreach (var roleId in _emptyPrivateChat)
            {
                if (_privateChat.Remove(roleId, out var empty))
                {
                    ObjectPool<PrivateChatInfo>.Instance.Despawn(empty);
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Info("Write file : {0} occur some error. log : {1}", indexPath, exception.StackTrace);
        }
        finally
        {
            _emptyPrivateChat.Clear();
        }
    }

    /// <summary>
    /// The conversations of the own role's index file, each with a count of 0; their messages are read on first use.
    /// Only while no conversation is held; a file that is not an index ends the reading with the entries read so far.
    /// </summary>
    public void LoadHistoryChatData()
    {
        if (_privateChat.Count > 0)
        {
            return;
        }

        JsonArray entries;
        try
        {
            var path = ChatRecordFiles.IndexPath(Me.Guid);
            if (!File.Exists(path))
            {
                return;
            }

            if (JsonNode.Parse(File.ReadAllBytes(path)) is not JsonArray array)
            {
                return;
            }

            entries = array;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or JsonException)
        {
            return;
        }

        foreach (var node in entries)
        {
            var conversation = ObjectPool<PrivateChatInfo>.Instance.Spawn();
            try
            {
                conversation.Init(node as JsonObject ?? throw new FormatException("an index entry is no object"));
                conversation.OwnGuid = Me.Guid;
            }
            catch (FormatException)
            {
                ObjectPool<PrivateChatInfo>.Instance.Despawn(conversation);
                return;
            }

            if (_privateChat.Remove(conversation.RoleId, out var earlier))
            {
                ObjectPool<PrivateChatInfo>.Instance.Despawn(earlier);
            }

            _privateChat[conversation.RoleId] = conversation;
            CacheRoleId(conversation.Target, conversation.RoleId);
            AddUnReadMsg(conversation.RoleId, false);
        }
    }

    private IEnumerator SaveLater()
    {
        yield return new WaitSeconds(SaveDelaySeconds);
        SaveDataToDisk();
    }
}
