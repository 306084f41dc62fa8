/*
 * Draws a boss's HP as a stack of segments using two sprites that trade places as front and back
 * layer. SetBaseInfo reads Target, so Target has to be set first; it sizes the segments, resets
 * both layers and the rage display, and shows the bar. From then on Update polls the life:
 * SetValue moves the front layer every 0.6 seconds, Trail pulls the damage fill after it in
 * between, and CountDown runs each frame. Once the life is dead and both fills have run out, Trail
 * calls Release, which hands the bar back to LifeBarMgr.
 */
using Client.Combat;
using Client.Core.Messenger;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Dungeon.Run;
using Client.Ui;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using yvLockstep;

namespace Client.Presentation;

/// <summary>
/// The large bar of the boss the local hero attacks: HP in segments of alternating colours, a trailing damage fill,
/// the boss's name, head icon and realm, and the countdown to its rage. The rage itself is the boss's own affair in
/// the simulation; the bar only counts down to the same second.
/// </summary>
public sealed class BossLifeItem : LifeBarItem
{
    public const string SetExpShowEvent = "SetExpShow";
    private const string RealmFunction = "CultivationManager.GetCultivationNameByLevel";
    private const string SegmentSprite = "BOSS_hp_{0}";
    private const float ValueInterval = 0.6f;
    private const float TrailDelay = 0.2f;

    public UISprite? spTransit;

    public UISprite? spFront2;

    public UISprite? HeadIcon;

    public UILabel? lbNum;

    public UILabel? lbName;

    public UILabel? lbLevel;

    public UIGeneralItem? KuangBao;

    public UIPlayTween? playTween;

    public int KuangBaoPlayTweenTime = 10;

    /// <summary>
    /// The segment the front layer stands for. SetValue compares against it to notice a crossing,
    /// and Turn reads it to decide whether another segment lies behind.
    /// </summary>
    public long frontSegment;

    public long preSegmentHP = 1000;

    public long endSegmentHP;

    public long maxHP;

    public long totalSegment;

    public double lastUpdate;

    public int KuangBaoTime;

    public UISprite? front;

    public UISprite? back;

    /// <summary>
    /// Colour number the next Turn gives to the back layer; it runs from 1 to 6 and wraps.
    /// </summary>
    public int ColorIndex;

    private LuaFunction? _fun;
    /// <summary>
    /// Set on the first lookup whether or not it succeeds, so a missing script function is searched
    /// for once per bar.
    /// </summary>
    private bool _funLookedUp;

    public override void Release()
    {
        GameObject.SetActive(false);
        if (LifeBarMgr.Instance is { } manager)
        {
            manager.ReleaseBoss(this);
        }
    }

    public void SetBaseInfo()
    {
        var life = Target?.Logic;
        var setting = life?.Monster?.Setting;
        if (lbName is { } name)
        {
            name.Text = setting?.Name ?? string.Empty;
        }

        if (HeadIcon is { } icon && !string.IsNullOrEmpty(setting?.HeadIcon))
        {
            DynamicAtlasMgr.Instance.SetUISprite(icon, setting.HeadIcon);
        }

        if (lbLevel is { } level)
        {
            level.Text = RealmName(life?.Attribute?.JingJie ?? 0);
        }

        // Has to come before frontSegment and the back layer's fill, which both depend on
        // totalSegment.
        ComputeSegments();
        ColorIndex = 2;
        frontSegment = totalSegment;
        // An empty trail lies below the full front layer, so the first Trail call lifts it to 1
        // and it starts from a full bar.
        SetFill(spTransit, 0f);
        front = spFront2;
        back = spFront;
        SetDepth(front, 4);
        SetDepth(back, 2);
        if (back is { } b)
        {
            b.SpriteName = SegmentName(ColorIndex);
            b.FillAmount = frontSegment > 0 ? 1f : 0f;
        }

        // Colours 1 (front) and 2 (back) are now in use, so the first Turn continues with 3.
        ColorIndex = 3;
        if (front is { } f)
        {
            f.SpriteName = SegmentName(1);
            f.FillAmount = 1f;
        }

        SetNum(totalSegment);
        lastUpdate = Engine.Loop.Time.Elapsed;
        GameObject.SetActive(true);
        Messenger<bool>.Broadcast(SetExpShowEvent, false);
        SetUpRage();
    }

    /// <summary>Segments of the life's max HP: the setting's count, or whole thousands when it gives none; the last one takes the rest.</summary>
    public void ComputeSegments()
    {
        maxHP = Target?.Logic?.MaxHP.Value ?? 0;
        int configured = Target?.Logic?.Monster?.Setting?.TotalSegment ?? 0;
        if (configured <= 0)
        {
            preSegmentHP = 1000;
            totalSegment = maxHP / 1000;
        }
        else
        {
            // With a configured count the segment size follows from it: 1003 HP in 10 segments
            // gives 100 each by whole-number division, and the remaining 3 go into endSegmentHP.
            totalSegment = configured;
            preSegmentHP = (long)(float)(maxHP / configured);
        }

        // One ordinary segment plus whatever the division left over. 10500 HP without a configured
        // count gives 10 segments of 1000 and 10500 + 1000 - 10000 = 1500 here.
        endSegmentHP = maxHP + preSegmentHP - (totalSegment * preSegmentHP);
    }

    /// <summary>
    /// Turns the current HP into a segment number and the fill within that segment. With 10500 max
    /// HP in segments of 1000, 9400 HP gives segment 9 and a fill of 0.4.
    /// </summary>
    public override void SetValue()
    {
        if (Target?.Logic is not { } life)
        {
            return;
        }

        long h = life.HP.Value;

        // Segments of no HP (more segments than HP) show an empty bar rather than a division by zero.
        long s = preSegmentHP <= 0 ? 0 : h == life.MaxHP.Value ? totalSegment : (long)MathF.Floor((float)h / preSegmentHP);
        if (s != frontSegment)
        {
            // Stored before Turn, which reads it to choose between a full and an empty back layer.
            // A hit that crosses several segments still turns the layers once.
            frontSegment = s;
            Turn(back, front);
        }

        float fill;
        if (preSegmentHP <= 0)
        {
            fill = 0f;
        }
        else if (s == totalSegment)
        {
            fill = 1f;
        }
        else
        {
            // In segment 0 the product s * p is zero, so the fill is HP over endSegmentHP: 500 of
            // 1500 gives a third.
            long p = s < 1 ? endSegmentHP : preSegmentHP;
            fill = Fraction(h - (s * p), p);
        }

        SetFill(front, fill);
        SetNum(s);
    }

    protected override void Update()
    {
        if (Target?.Logic is not { } life)
        {
            return;
        }

        // Max HP can change during the fight. The sizes are recomputed before SetValue uses them,
        // and ComputeSegments stores the new maximum, so this runs once per change.
        if (life.MaxHP.Value != maxHP)
        {
            ComputeSegments();
        }

        double now = Engine.Loop.Time.Elapsed;
        // Each 0.6 second cycle starts with a value refresh, holds the trail still for 0.2
        // seconds, then lets it move until the next refresh.
        if (now - lastUpdate >= ValueInterval)
        {
            SetValue();
            lastUpdate = now;
        }
        else if (now - lastUpdate >= TrailDelay)
        {
            Trail(Engine.Loop.Time.DeltaTime, life.IsDead);
        }

        CountDown(life);
    }

    private void Trail(float deltaTime, bool dead)
    {
        if (spTransit is not { } transit || front is not { } f)
        {
            return;
        }

        // A trail shorter than the front fill means the front layer now shows a fuller segment, so
        // the trail restarts from the full width.
        if (transit.FillAmount < f.FillAmount)
        {
            transit.FillAmount = 1f;
        }

        // Moves a share of the remaining gap that grows as the gap closes. With the trail at 1,
        // the front at 0.4 and a 0.02 second frame, the share is 0.5 * 0.02 * 10 = 0.1, so the
        // trail drops to 0.94. The clamp to 1 keeps a long frame from overshooting.
        float factor = Math.Clamp(MathF.Max(f.FillAmount - transit.FillAmount + 1f, 0.5f) * deltaTime * 10f, 0f, 1f);
        transit.FillAmount += (f.FillAmount - transit.FillAmount) * factor;
        // The trail nears zero without having to reach it exactly, hence the small tolerance.
        // Waiting for it lets the last damage play out before the bar goes.
        if (dead && transit.FillAmount <= 0.001f && f.FillAmount <= 0.001f)
        {
            Release();
        }
    }

    /// <summary>
    /// Puts the countdown back to its starting look, undoing what CountDown and the tween changed
    /// during an earlier use. Without a room, or with a time of 0, the rage item stays hidden.
    /// </summary>
    private void SetUpRage()
    {
        if (playTween is { } tween)
        {
            tween.Enabled = false;
        }

        KuangBaoTime = RoomCtx.Room?.Setting.KuangBaoTime ?? 0;
        if (KuangBao is not { } rage)
        {
            return;
        }

        rage.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        rage.Transform.LocalScale = System.Numerics.Vector3.One;
        rage.ExtObj?.SetActive(false);
        rage.GameObject.SetActive(KuangBaoTime > 0);
        if (KuangBaoTime > 0 && rage.ExtLabel is { } label)
        {
            label.Text = KuangBaoTime.ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.Transform.Parent?.GameObject.SetActive(true);
        }
    }

    // The rage starts in the simulation at the same whole second (LMonster.RageFrame); the bar shows the seconds left and the raging look.
    private void CountDown(LLife life)
    {
        if (KuangBaoTime <= 0 || life.IsDead || KuangBao?.ExtLabel is not { } label)
        {
            return;
        }

        // Whole seconds of simulation time, not of engine time, so the countdown keeps to the
        // simulation's frames.
        int t = (int)(LTime.frameIndex / LTime.targetFrameRate);
        var parent = label.Transform.Parent?.GameObject;
        if (t < KuangBaoTime)
        {
            int left = KuangBaoTime - t;
            label.Text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // An enabled tween is left alone, so it is not restarted each frame. With a rage time
            // of 60 and the default of 10, it starts at second 50.
            if (playTween is { Enabled: false } tween && left <= KuangBaoPlayTweenTime)
            {
                tween.Play(forward: true);
            }
        }
        else if (parent is { ActiveSelf: true })
        {
            if (playTween is { } tween)
            {
                tween.Enabled = false;
            }

            parent.SetActive(false);
            KuangBao.ExtObj?.SetActive(true);
        }
    }

    /// <summary>
    /// The old back layer, already full in the next colour, comes to the front, and the old front
    /// is recoloured and placed behind it. SetValue sets the new front's fill afterwards.
    /// </summary>
    private void Turn(UISprite? f, UISprite? b)
    {
        front = f;
        back = b;
        SetDepth(front, 4);
        SetDepth(back, 2);
        if (back is { } layer)
        {
            if (frontSegment > 0)
            {
                layer.SpriteName = SegmentName(ColorIndex);
                layer.FillAmount = 1f;
            }
            else
            {
                layer.FillAmount = 0f;
            }
        }

        ColorIndex = ColorIndex >= 6 ? 1 : ColorIndex + 1;
    }

    private void SetNum(long segments)
    {
        if (lbNum is { } label)
        {
            label.Text = "x" + segments.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private string RealmName(int level)
    {
        if (!_funLookedUp)
        {
            _funLookedUp = true;
            _fun = LuaScriptMgr.Instance?.GetLuaMemberInPath<LuaFunction>(RealmFunction);
        }

        if (_fun is null)
        {
            Log.Error("Not Found LuaFunction:GetCultivationNameByLevel");
            return string.Empty;
        }

        return _fun.Call(level).FirstOrDefault() as string ?? string.Empty;
    }

    protected override void OnDestroy()
    {
        // The bar owns this script reference. The lookup flag stays set, so RealmName would return
        // an empty string from here on.
        _fun?.Dispose();
        _fun = null;
    }

    private static string SegmentName(int colour) => string.Format(System.Globalization.CultureInfo.InvariantCulture, SegmentSprite, colour);

    private static void SetDepth(UISprite? sprite, int depth)
    {
        if (sprite is not null)
        {
            sprite.Depth = depth;
        }
    }
}
