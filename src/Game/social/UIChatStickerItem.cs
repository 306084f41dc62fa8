/*
 * Shows one sticker and steps through its frames with a routine. SetSticker looks up the packet
 * and sticker data; Show then registers the item with its packet and starts Animate, which redraws
 * through DrawSticker at each step. OnEnable also goes through Show, so the sticker starts once
 * both the data and the enabled state are there, in either order. Reset undoes all of it and also
 * runs on destruction.
 */
using Engine.Core;
using Engine.Loop;
using Engine.UI;

namespace Client.Social;

/// <summary>One sticker picture of a chat line or the sticker panel, stepping through its frames while enabled.</summary>
public sealed class UIChatStickerItem : Behaviour
{
    public UISprite? StickerSpr;

    /// <summary>When set, the frames go to the button's normal sprite, so that pressing it keeps the picture.</summary>
    public UIButton? Button;

    private int _mStickerIndex = 1;
    /// <summary>
    /// True between OnEnable and OnDisable; Show does nothing outside that span.
    /// </summary>
    private bool _mIsActive;
    private Routine? _animation;

    public ChatStickerData? CurStickerData { get; private set; }

    public ChatStickerPacketData? CurPacketData { get; private set; }

    /// <summary>The frame shown, from 1.</summary>
    public int StickerIndex => _mStickerIndex;

    public void SetSticker(int packetId, int stickerId)
    {
        if (CurPacketData is not null && CurPacketData.PacketId == packetId && CurStickerData?.StickerId == stickerId)
        {
            return;
        }

        // Must come before CurPacketData is overwritten: Reset unregisters from the packet that
        // field still holds.
        Reset();
        CurPacketData = ChatStickerMgr.Instance.GetStickerPacketData(packetId);
        GameObject.SetActive(true);
        CurStickerData = ChatStickerMgr.Instance.GetStickerData(packetId, stickerId);
        _mStickerIndex = 1;
        Show();
    }

    public void Reset()
    {
        StopAnimation();
        if (CurPacketData is null)
        {
            return;
        }

        if (StickerSpr is not null)
        {
            StickerSpr.Atlas = null;
        }

        _mStickerIndex = 1;
        GameObject.SetActive(false);
        CurPacketData.RemoveStickerItem(this);
        CurPacketData = null;
        CurStickerData = null;
    }

    /// <summary>Draws the current frame; only the placeholder height while the packet's atlas is not there.</summary>
    internal void DrawSticker()
    {
        if (CurPacketData is null || CurStickerData is null || StickerSpr is null)
        {
            return;
        }

        StickerSpr.Atlas = CurPacketData.Atlas;
        if (CurPacketData.Atlas is null)
        {
            StickerSpr.Height = CurStickerData.StickerHeight;
            return;
        }

        var spriteName = CurStickerData.GetSpriteName(_mStickerIndex);
        if (Button is not null)
        {
            Button.NormalSprite = spriteName;
        }
        else
        {
            StickerSpr.SpriteName = spriteName;
        }

        StickerSpr.MakePixelPerfect();
    }

    protected override void OnEnable()
    {
        _mIsActive = true;
        Show();
    }

    protected override void OnDisable()
    {
        _mIsActive = false;
        StopAnimation();
    }

    protected override void OnDestroy() => Reset();

    private void Show()
    {
        if (!_mIsActive || !Enabled || CurPacketData is null || CurStickerData is null)
        {
            return;
        }

        CurPacketData.AddStickerItem(this);
        // Show draws nothing itself: from two frames up Animate draws, while a single frame
        // appears only when DrawSticker is called from outside this class. The null check keeps a
        // repeated Show from starting a second routine.
        if (CurStickerData.StickerNum >= 2 && _animation is null)
        {
            _animation = StartRoutine(Animate(CurStickerData));
        }
    }

    private IEnumerator<object?> Animate(ChatStickerData sticker)
    {
        // Without a positive rate the whole cycle takes one second: 8 frames give 1/8 s each. Show
        // starts this only from 2 frames up, so the divisor is never 0.
        var interval = new WaitSeconds(1f / (sticker.FrameCountPerSec > 0 ? sticker.FrameCountPerSec : sticker.StickerNum));
        DrawSticker();
        while (true)
        {
            yield return interval;
            // Frames count from 1 and wrap: 3 frames run 1, 2, 3, 1.
            _mStickerIndex = _mStickerIndex >= sticker.StickerNum ? 1 : _mStickerIndex + 1;
            DrawSticker();
        }
    }

    private void StopAnimation()
    {
        StopRoutine(_animation);
        // Show starts a routine only while this is null, so a stale value would leave a re-enabled
        // sticker standing still.
        _animation = null;
    }
}
