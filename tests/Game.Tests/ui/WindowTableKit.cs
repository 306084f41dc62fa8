/*
 * Builds tab-separated window tables as text and loads them into the shared UIManager instance,
 * and sets which systems the current player has unlocked. Tests make rows with Window and Tab,
 * then pass them to LoadWindows. What is loaded stays in the shared manager and player after the
 * test.
 */
using System.Text;
using Client.Player;
using Client.Ui;
using Kprotocol;
using PlayerData = Client.Player.Player;

namespace Client.Tests.Ui;

/// <summary>Small window tables, written as the table files are: a header, a type line, then the rows.</summary>
internal static class WindowTableKit
{
    /// <summary>
    /// Window fills its cells by position, so a column added or moved here needs the same change
    /// there.
    /// </summary>
    public const string SystemOpenHeader = "DisplayName\tClassName\tAbName\tPrefabName\tStartOrder\tRemoveUIData\tCanBeClosed\tTabSelEffect\tCanOpenWhenPlayerDead";
    public const string SystemTabHeader = "ClassName\tPrefabName\tBelongSystem\tIcon\tIconForbidden\tTitleSpr\tTabDisplayName\tDefault\tShowBG\tShowLockBtn";

    public static byte[] Table(string header, params string[] rows)
    {
        // One type per header column; "A\tB" gives "string\tstring".
        var types = string.Join('\t', header.Split('\t').Select(_ => "string"));
        return Encoding.UTF8.GetBytes(string.Join('\n', [header, types, .. rows]) + "\n");
    }

    /// <summary>A window row: bundle "ui/{lower-case name}" unless given, template named as the window.</summary>
    public static string Window(string className, string? bundle = null, int startOrder = 0) =>
        $"{className}\t{className}\t{bundle ?? "ui/" + className.ToLowerInvariant()}\t{className}\t{startOrder}\t0\t1\t\t0";

    /// <summary>
    /// The template is the class name with "Page" added, so tab "Bag" uses "BagPage"; the three
    /// empty cells are the icon and title columns.
    /// </summary>
    public static string Tab(string className, string owner, bool isDefault = false) =>
        $"{className}\t{className}Page\t{owner}\t\t\t\t{className}\t{(isDefault ? 1 : 0)}\t0\t0";

    public static void LoadWindows(string[] windows, params string[] tabs)
    {
        UIManager.Instance.OnConfigLoad("systemopen", Table(SystemOpenHeader, windows));
        UIManager.Instance.OnConfigLoad("systemtab", Table(SystemTabHeader, tabs));
    }

    public static void LoadMutex(string text) => UIManager.Instance.OnConfigLoad("uimutex", Encoding.UTF8.GetBytes(text));

    /// <summary>The player's unlock values: exactly the given systems are unlocked.</summary>
    public static void Unlock(params int[] ids)
    {
        var data = new PlayerTaskData();
        foreach (var id in ids)
        {
            // A value of 1 marks the system as unlocked. The key joins the group with the id as a
            // ushort, so ids must stay within 0 to 65535 or they would wrap onto another system.
            data.Int64Tasks.Add(new PlayerTaskData.Types.Int64Task { Id = PlayerTaskValue.MakeKey(OpenSystemManager.PLAYER_TASK_GROUP_ID, (ushort)id), Value = 1 });
        }

        PlayerData.me.mTaskValue.LoadAllTaskData(data);
    }
}
