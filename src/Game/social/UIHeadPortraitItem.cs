/*
 * Shows a role's portrait and head frame, falling back to a sprite until a picture has loaded.
 * SetHeadPortrait stores the role; from Start on, a new identifier runs RefreshPortrait, which
 * shows the sprite and then uses portrait data the manager already holds or queries for it.
 * Messenger events reach OnPortraitDataBack, which loads the picture, the frame or both, and
 * OnPortraitLoaded swaps sprite for picture. Release gives the picture context and the frame back
 * to the manager's side and forgets the role. The review subclass keeps this picture path but
 * takes its frame from a chosen id.
 */
using System.Globalization;
using System.Numerics;
using Client.Core.Messenger;
using Client.Core.Utils;
using Client.Ui;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Client.Social;

/// <summary>
/// One role's portrait: the class sprite, or the downloaded picture once it has arrived, inside the role's head
/// frame. Window templates place it; before its first frame it only stores whose portrait it shows.
/// </summary>
public class UIHeadPortraitItem : Behaviour
{
    public const string ClassSpritePrefix = "hero_";

    /// <summary>The class picture or an NPC icon.</summary>
    public UISprite? DefalutHeadSpr;

    /// <summary>The portrait picture.</summary>
    public UITexture? HeadPortraitTex;

    public GameObject? HeadFrameObj { get; protected set; }

    public string Identifier { get; private set; } = string.Empty;

    public int FactionId { get; private set; }

    public int Sex { get; private set; }

    /// <summary>0: the local server.</summary>
    public int ServerId { get; private set; }

    protected bool mIsInit { get; private set; }

    protected HeadPortraitContext? mContext { get; private set; }

    protected static HeadPortraitMgr? Manager => HeadPortraitMgr.Instance;

    /// <summary>
    /// True for server 0 or the player's own server. The player is read only when ServerId is not
    /// 0, so widgets left at 0 do not need one.
    /// </summary>
    protected bool IsLocalServer => ServerId == 0 || ServerId == Client.Player.Player.me.ServerId;

    /// <summary>Logs a role id of 0 (and shows "0" all the same).</summary>
    public void SetHeadPortrait(long roleId, int faction, int sex, int serverId)
    {
        if (roleId == 0)
        {
            Log.Error("set head portrait:" + Utils.GetTransformPath(Transform) + " role id error");
        }

        SetHeadPortrait(roleId.ToString(CultureInfo.InvariantCulture), faction, sex, serverId);
    }

    /// <summary>Shows the identifier's portrait; the one already shown stays as it is, whatever the other values.</summary>
    public void SetHeadPortrait(string identifier, int faction, int sex, int serverId)
    {
        ArgumentNullException.ThrowIfNull(identifier);
        if (!mIsInit)
        {
            SetData(identifier, faction, sex, serverId);
            return;
        }

        if (identifier == Identifier)
        {
            return;
        }

        // The stored values must be set first: both calls below read them instead of taking
        // arguments.
        SetData(identifier, faction, sex, serverId);
        RefreshPortrait();
        SetHeadFrame();
    }

    public void SetData(string identifier, int faction, int sex, int serverId) =>
        (Identifier, FactionId, Sex, ServerId) = (identifier ?? string.Empty, faction, sex, serverId);

    /// <summary>An NPC icon ("bundle/sprite") in place of a portrait, with frame 1 when asked.</summary>
    public void SetNpcPortrait(string icon, bool needDefaultFrame)
    {
        // Also empties Identifier, so a late answer for the former role fails the check in
        // OnPortraitDataBack, Start does not draw a portrait over the icon, and setting the same
        // role again later counts as a change.
        Release();
        if (DefalutHeadSpr is not null)
        {
            DynamicAtlasMgr.Instance.SetUISprite(DefalutHeadSpr, icon);
            DefalutHeadSpr.GameObject.SetActive(true);
        }

        HeadPortraitTex?.GameObject.SetActive(false);
        if (needDefaultFrame)
        {
            SetHeadFrame();
        }
    }

    public virtual void OnPortraitDataBack(string identifier, int option)
    {
        // The event goes to every listening widget, and this one may have moved on to another role
        // since its query, so only the current identifier counts.
        if (identifier != Identifier)
        {
            return;
        }

        switch ((eHeadPortraitOpt)option)
        {
            case eHeadPortraitOpt.UpdateHeadFrame:
                SetHeadFrame();
                break;
            case eHeadPortraitOpt.UpdatePortrait:
                LoadPicture();
                break;
            // UpdateAll lands here, as does any value without a case of its own.
            default:
                LoadPicture();
                SetHeadFrame();
                break;
        }
    }

    /// <summary>Shows the picture when the texture widget has one, the sprite otherwise.</summary>
    public virtual void OnPortraitLoaded()
    {
        var hasTexture = HeadPortraitTex?.MainTexture is not null;
        DefalutHeadSpr?.GameObject.SetActive(!hasTexture);
        HeadPortraitTex?.GameObject.SetActive(hasTexture);
    }

    public virtual void SetHeadFrame()
    {
        if (Manager is not { } manager)
        {
            return;
        }

        // A role of another server is looked up with an empty identifier, so its own frame is not
        // requested.
        var identifier = IsLocalServer ? Identifier : string.Empty;
        if (HeadFrameObj is not null && manager.IsSameHeadFrame(HeadFrameObj, identifier))
        {
            return;
        }

        // Runs only once the frame is known to differ, so repeated updates with the same frame do
        // not release and fetch it again.
        manager.ReleaseHeadFrameRes(HeadFrameObj);
        ShowFrame(manager.GetHeadFrameRes(identifier));
    }

    public void Release()
    {
        // Leaves mIsInit as it is, so a released widget can take a new role through
        // SetHeadPortrait and shows it at once.
        ReleaseContext();
        Manager?.ReleaseHeadFrameRes(HeadFrameObj);
        HeadFrameObj = null;
        (Identifier, FactionId, Sex, ServerId) = (string.Empty, 0, 0, 0);
    }

    /// <summary>
    /// The delegate binds to the virtual method, so a subclass's override receives the event;
    /// OnDestroy removes it with an equal delegate.
    /// </summary>
    protected override void Awake() => Messenger<string, int>.AddListener(MessengerKeyDefine.Key_QueryHeadPortraitData, OnPortraitDataBack);

    protected override void Start()
    {
        mIsInit = true;
        if (Identifier.Length > 0)
        {
            RefreshPortrait();
            SetHeadFrame();
        }
    }

    protected override void OnDestroy()
    {
        Messenger<string, int>.RemoveListener(MessengerKeyDefine.Key_QueryHeadPortraitData, OnPortraitDataBack);
        Release();
    }

    protected void LoadPicture()
    {
        if (Manager is { } manager && HeadPortraitTex is not null)
        {
            // The context is kept so that ReleaseContext can end it when the role changes or the
            // widget goes away.
            mContext = manager.LoadHeadPortrait(Identifier, HeadPortraitTex, OnPortraitLoaded);
        }
    }

    protected void ShowFrame(GameObject frame)
    {
        HeadFrameObj = frame;
        frame.Transform.SetParent(Transform, worldPositionStays: false);
        frame.Transform.LocalPosition = Vector3.Zero;
        frame.Transform.LocalScale = Vector3.One;
        frame.SetActive(true);
    }

    private void RefreshPortrait()
    {
        ReleaseContext();
        if (DefalutHeadSpr is not null)
        {
            // The name is built from Sex alone: 1 gives "hero_1". FactionId plays no part here.
            DefalutHeadSpr.SpriteName = ClassSpritePrefix + Sex.ToString(CultureInfo.InvariantCulture);
            DefalutHeadSpr.MakePixelPerfect();
            DefalutHeadSpr.GameObject.SetActive(true);
        }

        HeadPortraitTex?.GameObject.SetActive(false);
        // Roles of other servers stop at the sprite; no picture is looked up or queried for them.
        if (!IsLocalServer || Manager is not { } manager)
        {
            return;
        }

        // Data already at hand takes the same path as an event, with UpdateAll, so picture and
        // frame are both set. Otherwise the sprite stays up while the query runs.
        if (manager.GetPortraitData(Identifier) is not null)
        {
            OnPortraitDataBack(Identifier, (int)eHeadPortraitOpt.UpdateAll);
        }
        else
        {
            manager.QueryHeadPortraitData(Identifier, false, true);
        }
    }

    private void ReleaseContext()
    {
        mContext?.Release();
        mContext = null;
        if (HeadPortraitTex is not null)
        {
            // Cleared so that OnPortraitLoaded, which goes by MainTexture, cannot take the former
            // role's picture for the new one.
            HeadPortraitTex.MainTexture = null;
        }
    }
}

/// <summary>A portrait widget that previews a chosen frame; events change its picture, never its frame.</summary>
public sealed class UIHeadPortraitReviewItem : UIHeadPortraitItem
{
    public int HeadFrameId { get; private set; }

    public void SetReviewHeadFrame(int frameId)
    {
        var changed = frameId != HeadFrameId;
        HeadFrameId = frameId;
        // Before Start the id is only stored; Start then shows it if an identifier is set. Later
        // an unchanged id does nothing.
        if (mIsInit && changed)
        {
            SetHeadFrame();
        }
    }

    public override void OnPortraitDataBack(string identifier, int option)
    {
        // "or" joins the two patterns, not the whole condition, so the identifier check guards
        // both options. UpdateHeadFrame and unknown values are ignored, whereas the base class
        // treats unknown ones as a full update.
        if (identifier == Identifier && (eHeadPortraitOpt)option is eHeadPortraitOpt.UpdatePortrait or eHeadPortraitOpt.UpdateAll)
        {
            LoadPicture();
        }
    }

    /// <summary>Shows <see cref="HeadFrameId"/> as it is: 0 stays 0.</summary>
    public override void SetHeadFrame()
    {
        // Compares by frame id, not by role, so neither Identifier nor ServerId affects the
        // previewed frame.
        if (Manager is not { } manager || (HeadFrameObj is not null && manager.IsSameHeadFrame(HeadFrameObj, HeadFrameId)))
        {
            return;
        }

        manager.ReleaseHeadFrameRes(HeadFrameObj);
        ShowFrame(manager.GetHeadFrameRes(HeadFrameId));
    }
}
