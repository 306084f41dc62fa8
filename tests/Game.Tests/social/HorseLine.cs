/*
 * Builds a UIHorseMsg over a clipped strip in a UiScene of its own, for tests of scrolling
 * broadcast lines. A test sends a message with Broadcast, which goes through the static messenger,
 * and then calls Passes to run frames and collect the text shown. Dispose quits the scene's host.
 */
using System.Numerics;
using Client.Core.Messenger;
using Client.Social;
using Client.Tests.Ui;
using Client.Ui;
using Engine.Core;
using Engine.UI;

namespace Client.Tests.Social;

/// <summary>A broadcast line of type 0 on the null renderer: a clipped panel 200 wide, its item, label and tween.</summary>
internal sealed class HorseLine : IDisposable
{
    public HorseLine(int type = 0, float speed = 2000f)
    {
        var strip = Scene.Add<UIPanel>("Strip");
        strip.Clipping = UIClipping.SoftClip;
        strip.BaseClipRegion = new Vector4(0, 0, 200, 40);
        // The strip stays inactive while the parts are wired, so the component first becomes
        // active with its item, speed and type already set.
        strip.GameObject.SetActive(false);
        var go = new GameObject("Horse", Scene.World);
        go.Transform.SetParent(strip.Transform, worldPositionStays: false);
        Item = go.AddComponent<UIGeneralItem>();
        Item.Description = Scene.Add<UILabel>("Text", go.Transform);
        Tween = Item.Description.GameObject.AddComponent<TweenPosition>();
        Tween.Enabled = false;
        Line = strip.GameObject.AddComponent<UIHorseMsg>();
        Line.HorseItem = Item;
        Line.HorseSpeedRate = speed;
        Line.HorseMsgType = type;
        strip.GameObject.SetActive(true);
        Line.ClearData();
    }

    public UiScene Scene { get; } = new();

    public UIGeneralItem Item { get; }

    public TweenPosition Tween { get; }

    public UIHorseMsg Line { get; }

    public bool Shown => Item.GameObject.ActiveSelf;

    public static void Broadcast(HorseMsg msg) => Messenger<HorseMsg>.Broadcast(MessengerKeyDefine.Key_AddHorseMsg, msg);

    /// <summary>The text of each pass that starts while frames run, until the line hides or the frames run out.</summary>
    public List<string> Passes(int maxFrames = 600, Action<int>? eachPass = null)
    {
        var passes = new List<string>();
        // Negative infinity makes the first frame count as the start of a pass.
        var lastX = float.NegativeInfinity;
        for (var frame = 0; frame < maxFrames && Shown; frame++)
        {
            var x = Item.Description!.Transform.LocalPosition.X;
            // The label moves left during a pass, so a larger x means it has jumped back to start
            // again: 100, 60, 20, 100 gives two passes.
            if (x > lastX)
            {
                passes.Add(Item.Description.Text);
                eachPass?.Invoke(passes.Count);
            }

            lastX = x;
            Scene.Frames(1);
        }

        return passes;
    }

    public void Dispose() => Scene.Host.Quit();
}
