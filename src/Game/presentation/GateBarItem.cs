using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Client.Presentation;

/// <summary>A number-gate bar: a life's HP bar with its name and drop text, or a gate loot's label; it sinks with the distance ahead.</summary>
public class GateBarItem : Behaviour
{
    /// <summary>The part that sinks with the distance ahead of the hero.</summary>
    public GameObject? Obj;

    public VLife? Life;

    public VLoot? Loot;

    public UISprite? spFront;

    public UISprite? spBack;

    public UISprite? spWuxing;

    public UILabel? Label;

    public UILabel? Label2;

    public UILabel? lbValue;

    public long Value;

    public Vector2 offset;

    public bool IsShow;

    /// <summary>What the bar hangs over: the life's view object, else the loot's, else none.</summary>
    public GameObject? Target =>
        Life is { IsDestroyed: false } life ? life.GameObject : Loot is { IsDestroyed: false } loot ? loot.GameObject : null;

    public virtual void Release() => GateBarMgr.Instance?.QueueRemove(this);

    public virtual void SetValue()
    {
        if (Life?.Logic is not { } life)
        {
            return;
        }

        long h = life.HP.Value;
        long m = life.MaxHP.Value;
        if (h == Value)
        {
            if (spFront is { } front && LifeBarItem.Fraction(Value, m) is var fill && front.FillAmount != fill)
            {
                front.FillAmount = fill;
            }
        }
        else if (h == 0)
        {
            GameObject.SetActive(false);
        }
        else
        {
            Value = h;
            if (spFront is { } front)
            {
                front.FillAmount = LifeBarItem.Fraction(h, m);
            }
        }

        if (lbValue is { } label)
        {
            label.Text = Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public bool CanShow() => true;
}
