/*
 * Checks what HeadPortraitMgr stores for an identifier, which notices it sends and how widgets
 * hold on to pictures, with no test waiting for the picture service. A query either builds the own
 * record from the player's task values or asks the server through the scripts; UpdatePortraitData
 * then plays the server's answer. LoadHeadPortrait ties a widget to a picture record through a
 * context, and picture records are found by portrait id such as p42, not by identifier such as 42.
 * PortraitWorld records the notices and queries the tests compare.
 */
using Client.Social;
using Client.Tests.Shell;
using PlayerRecord = Client.Player.Player;

namespace Client.Tests.Social;

/// <summary>Portrait data per identifier and the picture records widgets hold, without the service answering.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class HeadPortraitDataTests : IAsyncLifetime
{
    private PortraitWorld _w = null!;

    private HeadPortraitMgr Manager => _w.Manager;

    public async Task InitializeAsync() => _w = await PortraitWorld.StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    [Fact]
    public void Loading_the_picture_of_an_identifier_without_a_record_gives_none_and_makes_no_record()
    {
        // This overload goes through the identifier's record to find the portrait id. Without a
        // record it returns null and neither creates one nor sends a query.
        Assert.Null(Manager.LoadHeadPortrait("777", _w.Widget(), null));
        Assert.Empty(Manager.PortraitInfos);
        Assert.Empty(_w.Queries.Asked);
    }

    [Fact]
    public void Two_queries_within_five_seconds_of_game_time_reach_the_scripts_once_and_a_later_one_again()
    {
        Manager.QueryHeadPortraitData("555", false, true);
        // Nineteen steps of a quarter second make 4.75 seconds, inside the five-second interval.
        // Two more make 5.25 since the first query but 0.5 since the suppressed one, so a
        // suppressed query must not restart the interval.
        _w.Seconds(1f / 4, 19);
        Manager.QueryHeadPortraitData("555", false, true);
        Assert.Equal(["555"], _w.Queries.Asked);

        _w.Seconds(1f / 4, 2);
        Manager.QueryHeadPortraitData("555", false, true);
        Assert.Equal(["555", "555"], _w.Queries.Asked);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 7)]
    public void The_own_identifier_makes_its_record_from_the_player_and_task_values(int equippedFrame, int shownFrame)
    {
        // The values are set before the query because the record is built from them at that
        // moment: equipped frame 0 becomes 1, 7 stays 7, and the version becomes 4. No server
        // question is needed.
        PlayerRecord.me.mTaskValue.SetTaskValue(HeadPortraitMgr.HeadFrameGroupId, HeadPortraitMgr.HeadFrameTaskId, equippedFrame, false);
        PlayerRecord.me.mTaskValue.SetTaskValue(HeadPortraitMgr.GroupId, HeadPortraitMgr.PortraitVersionTaskId, 4, false);

        Manager.QueryHeadPortraitData("10001", false, true);

        var data = Manager.GetPortraitData("10001")!;
        Assert.Equal((PortraitWorld.SelfGuid, 10001L, shownFrame, 4), (data.UUID, data.RoleId, data.HeadFrameId, data.PortraitVersion));
        Assert.Equal([("10001", eHeadPortraitOpt.UpdateAll)], _w.Notices);
        Assert.Empty(_w.Queries.Asked);
    }

    [Fact]
    public void Another_role_offline_gets_a_placeholder_without_a_notice_and_a_later_query_asks_the_server_for_its_id()
    {
        // Offline, the identifier gets a record with empty UUID, role 0, frame 1 and version 0.
        // That placeholder must not pass for an answer or start the repeat interval, since the
        // next query, with no time in between, has to reach the server.
        Manager.QueryHeadPortraitData("42", false, false);

        Assert.Equal((string.Empty, 0L, 1, 0), (Manager.GetPortraitData("42")!.UUID, Manager.GetPortraitData("42")!.RoleId,
            Manager.GetPortraitData("42")!.HeadFrameId, Manager.GetPortraitData("42")!.PortraitVersion));
        Assert.Empty(_w.Notices);
        Manager.QueryHeadPortraitData("42", false, true);
        Assert.Equal(["42"], _w.Queries.Asked);
    }

    [Fact]
    public void An_answer_with_a_new_frame_and_a_new_portrait_refreshes_both()
    {
        Manager.UpdatePortraitData("42", 42, "p42", 1, 2);
        var widget = _w.Widget();
        Manager.LoadHeadPortrait("42", widget, null);
        // Drops the notice of the first answer, so the list shows what the second one causes.
        _w.Notices.Clear();

        Manager.UpdatePortraitData("42", 42, "p42", 2, 7);

        Assert.Equal([("42", eHeadPortraitOpt.UpdateHeadFrame)], _w.Notices);
        var info = _w.Info("p42");
        // The version change from 1 to 2 has no notice of its own. It shows on the picture record,
        // which a widget holds: back to UnLoad and marked to be fetched from the service.
        Assert.Equal((2, ePortraitLoadState.UnLoad, true), (info.mPortraitVersion, info.mLoadState, info.mForceDownload));
    }

    [Fact]
    public void The_first_answer_for_an_identifier_tells_everything_and_a_same_frame_answer_only_refreshes_the_picture()
    {
        Manager.UpdatePortraitData("42", 42, "p42", 1, 2);
        Manager.UpdatePortraitData("42", 42, "p42", 1, 2);

        Assert.Equal([("42", eHeadPortraitOpt.UpdateAll)], _w.Notices);
    }

    [Fact]
    public void Loading_twice_with_the_same_widget_keeps_one_context_and_replaces_its_callback()
    {
        var widget = _w.Widget();
        var calls = new List<string>();
        // Contexts are kept per widget: the second call returns the first context with a new
        // callback, and the other widget adds the second entry.
        var first = Manager.LoadHeadPortrait("p1", 1, widget, () => calls.Add("first"));
        var second = Manager.LoadHeadPortrait("p1", 1, widget, () => calls.Add("second"));
        Manager.LoadHeadPortrait("p1", 1, _w.Widget("other"), null);

        Assert.Same(first, second);
        Assert.Equal(2, _w.Info("p1").RefContexts.Count);
        Manager.RefreshPortrait("ignored", null);
        // Hands over a texture without a download, which runs the callbacks; the replaced one must
        // stay silent.
        _w.Info("p1").TakeTexture(new Engine.Rendering.Texture("given", 1, 1));
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void A_new_version_of_a_portrait_no_widget_shows_deletes_only_its_cache_file()
    {
        Manager.UpdatePortraitData("42", 42, "p42", 1, 2);
        var context = Manager.LoadHeadPortrait("42", _w.Widget(), null)!;
        // With its context released the picture has no viewer, so the new version moves the number
        // and removes the stale file but leaves the load state alone. The file of p43 shows that
        // the deletion is limited to one portrait.
        context.Release();
        var state = _w.Info("p42").mLoadState;
        Directory.CreateDirectory(Path.GetDirectoryName(_w.CachePath("p42"))!);
        File.WriteAllBytes(_w.CachePath("p42"), [1, 2, 3]);
        File.WriteAllBytes(_w.CachePath("p43"), [1, 2, 3]);

        Manager.UpdatePortraitData("42", 42, "p42", 2, 2);

        Assert.False(File.Exists(_w.CachePath("p42")));
        Assert.True(File.Exists(_w.CachePath("p43")));
        Assert.Equal((state, 2), (_w.Info("p42").mLoadState, _w.Info("p42").mPortraitVersion));
    }

    [Theory]
    [InlineData(3, 3, true, 3, 4)]
    [InlineData(3, 4, true, 3, 4)]
    [InlineData(3, 4, false, 4, 4)]
    public void The_review_state_moves_the_versions_through_the_task_values(int version, int auditVersion, bool auditing, int newVersion, int newAuditVersion)
    {
        var tasks = PlayerRecord.me.mTaskValue;
        tasks.SetTaskValue(HeadPortraitMgr.GroupId, HeadPortraitMgr.PortraitVersionTaskId, version, false);
        tasks.SetTaskValue(HeadPortraitMgr.GroupId, HeadPortraitMgr.PortraitAuditTaskId, auditVersion, false);
        // A review can end just when one is running, so it is started first and the audit version
        // is then put back to the row's value.
        if (!auditing)
        {
            Manager.IsMyHeadPortraitAuditing = true;
            tasks.SetTaskValue(HeadPortraitMgr.GroupId, HeadPortraitMgr.PortraitAuditTaskId, auditVersion, false);
        }

        var changes = _w.AuditChanges;
        Manager.IsMyHeadPortraitAuditing = auditing;
        // The repeated assignment must change nothing. Starting at 3 and 3 raises the audit
        // version to 4, and a second raise would give 5; with 4 already ahead it stays. Ending at
        // 3 and 4 lifts the portrait version to 4. The change is announced once.
        Manager.IsMyHeadPortraitAuditing = auditing;

        Assert.Equal((newVersion, newAuditVersion), (Manager.MyPortraitVersion, Manager.MyPortraitAuditVersion));
        Assert.Equal(changes + 1, _w.AuditChanges);
    }

    [Fact]
    public void A_role_of_the_own_server_given_by_hand_is_ignored_and_one_of_another_server_uses_its_identifier_as_portrait_id()
    {
        // The local server's id and 0 both count as the own server, so neither call leaves a
        // record. Server 9 is foreign, and its record takes the identifier as UUID.
        Manager.ManualSetPortraitData("x", 5, 1, 2, (int)PortraitWorld.LocalServer);
        Manager.ManualSetPortraitData("x", 5, 1, 2, 0);
        Assert.Null(Manager.GetPortraitData("x"));

        Manager.ManualSetPortraitData("x", 5, 1, 2, 9);
        Manager.ManualSetPortraitData("x", 5, 1, 7, 9);

        Assert.Equal(("x", 7), (Manager.GetPortraitData("x")!.UUID, Manager.GetPortraitData("x")!.HeadFrameId));
        Assert.Equal([("x", eHeadPortraitOpt.UpdateAll), ("x", eHeadPortraitOpt.UpdateHeadFrame)], _w.Notices);
    }

    [Theory]
    [InlineData(true, 7)]
    [InlineData(false, 2)]
    public void The_own_frame_task_changes_the_own_record_once_the_login_has_ended(bool loginEnded, int frame)
    {
        Manager.UpdatePortraitData("10001", 10001, PortraitWorld.SelfGuid, 1, 2);
        _w.Notices.Clear();
        var old = Client.Core.Session.ShellAccess.Status;
        // The status is static and outlives the test, so the finally block puts the old one back
        // even when the task change throws.
        Client.Core.Session.ShellAccess.Status = new LoginStatus(loginEnded);
        try
        {
            PlayerRecord.me.mTaskValue.SetTaskValue(HeadPortraitMgr.HeadFrameGroupId, HeadPortraitMgr.HeadFrameTaskId, 7, false);
        }
        finally
        {
            Client.Core.Session.ShellAccess.Status = old;
        }

        Assert.Equal(frame, Manager.GetPortraitData("10001")!.HeadFrameId);
        Assert.Equal(loginEnded ? [("10001", eHeadPortraitOpt.UpdateHeadFrame)] : [], _w.Notices);
    }

    [Fact]
    public void The_inspector_lists_the_frames_and_pictures_in_use_every_five_seconds()
    {
        var review = new Engine.Core.GameObject("review", _w.World.Host.World).AddComponent<HeadPortraitResReview>();
        Manager.IsFrameResLoaded = false;
        var widget = _w.Widget();
        var context = Manager.LoadHeadPortrait("p1", 1, widget, null);
        _w.Info("p1").TakeTexture(null);
        _w.Info("p1").TakeTexture(new Engine.Rendering.Texture("given", 1, 1));

        _w.Frames(2);
        var listed = Assert.Single(review.ReveiwPortraitResList);
        Assert.Equal([widget], listed.HoldObjs);
        context.Release();
        // Two frames are too short for a new listing, so the released widget is still listed; 21
        // quarter seconds, 5.25 in total, pass the five-second interval and clear it.
        _w.Frames(2);
        Assert.Single(review.ReveiwPortraitResList[0].HoldObjs);
        _w.Seconds(1f / 4, 21);
        Assert.Empty(review.ReveiwPortraitResList[0].HoldObjs);
    }

    private sealed class LoginStatus(bool loginEnded) : Client.Core.Session.ISessionStatus
    {
        public bool IsLoginEnd => loginEnded;

        public bool IsReconnecting => false;

        public ulong TargetFramerate => 18;

        /// <summary>
        /// Throws so that a test which unexpectedly starts a routine fails at once instead of
        /// waiting for one that does not run.
        /// </summary>
        public Engine.Loop.Routine? StartRoutine(System.Collections.IEnumerator routine, Action whenRootDestroyed) =>
            throw new NotSupportedException("the portrait tests run no routine on the client root");
    }
}
