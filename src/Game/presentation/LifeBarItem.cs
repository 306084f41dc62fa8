using System.Numerics;
using Client.Core.Script.Binding;
using Client.Ui;
using Engine.Core;
using Engine.UI;

namespace Client.Presentation;

/// <summary>One HUD bar over a fighting actor: HP fill, shield layers, element icon and, for heroes of other players, a name and title.</summary>
public class LifeBarItem : Behaviour
{
    private const string TitleFunction = "SetPlayerTitleTexDuringBattle";

    public VLife? Target;

    public UISprite? spFront;

    public UISprite? spBack;

    public long Value;

    public UISprite? spWuxing;

    public Vector2 offset;

    public UILabel? Label;

    public UILuaAgentComponent? luaTitle;

    public UISprite? spShield;

    public UILabel? lbShield;

    public long ShieldValue;

    public bool IsShow;

    public UILabel? lbValue;

    public bool ShowValue;

    /// <summary>Hands the bar back; a plain bar leaves the manager's list at the end of its frame.</summary>
    public virtual void Release() => LifeBarMgr.Instance?.QueueRemove(this);

    public virtual void SetValue()
    {
        if (Target?.Logic is not { } life)
        {
            return;
        }

        long hp = life.HP.Value;
        long max = life.MaxHP.Value;
        if (hp != Value)
        {
            Value = hp;
            SetFill(spFront, Fraction(hp, max));
        }
        else if (spFront is { } front && Fraction(Value, max) is var fill && front.FillAmount != fill)
        {
            front.FillAmount = fill;
        }

        if (ShowValue && lbValue is { } label)
        {
            label.Text = Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Shows a name, or hides the label for an empty one. Names come from other players, so tags in them show as typed.</summary>
    public virtual void SetLabelString(string text)
    {
        if (Label is not { } label)
        {
            return;
        }

        label.GameObject.SetActive(text.Length > 0);
        if (text.Length > 0)
        {
            label.Text = UIText.EscapeTags(text);
        }
    }

    public virtual void SetTitleTex(uint titleId)
    {
        if (luaTitle is not { } title)
        {
            return;
        }

        title.GameObject.SetActive(titleId != 0);
        if (titleId != 0 && title.LuaTable is { } table)
        {
            using (table)
            {
                if (table.Get<LuaFunction>(TitleFunction) is { } function)
                {
                    using (function)
                    {
                        function.Call(table, titleId);
                    }
                }
            }
        }
    }

    public virtual void SetShield()
    {
        if (spShield is not { } shield || Target?.Logic is not { } life)
        {
            return;
        }

        long s = life.SP.Value;
        if (s <= 0)
        {
            shield.GameObject.SetActive(false);
            return;
        }

        shield.GameObject.SetActive(true);
        if (s == ShieldValue)
        {
            return;
        }

        var define = Client.Combat.HeroManager.HeroDefine;
        var (count, fill) = ShieldLayers(s, life.MaxHP.Value, define?.PreShieldHp ?? 0f, define?.MaxShieldNum ?? 0);
        shield.FillAmount = fill;
        ShieldValue = s;
        if (lbShield is { } label)
        {
            label.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Whether the limit on monster bars may let this bar show.</summary>
    public bool CanShow()
    {
        if (Target?.Logic is not { gameObject: { } go } life)
        {
            return false;
        }

        return go.layer == Client.Combat.LLayer.Hero || go.layer == Client.Combat.LLayer.HeroTower || life.HP != life.MaxHP;
    }

    /// <summary>
    /// Layers of a shield worth <paramref name="shield"/> when one layer holds <paramref name="perLayer"/> of the max HP:
    /// ceil(c) layers (a whole number of layers shows that many full ones), the last one filled by what is left, and at
    /// most <paramref name="maxLayers"/> full ones. An empty layer size shows nothing.
    /// </summary>
    public static (int Count, float Fill) ShieldLayers(long shield, long maxHp, float perLayer, int maxLayers)
    {
        float capacity = perLayer * maxHp;
        if (capacity <= 0f || shield <= 0)
        {
            return (0, 0f);
        }

        float c = shield / capacity;
        int whole = (int)c;
        float rest = c - whole;
        int count = rest > 0f ? whole + 1 : whole;
        float fill = rest > 0f ? rest : 1f;
        return maxLayers < count ? (maxLayers, 1f) : (count, fill);
    }

    /// <summary>HP over max HP; an empty fill when the max is not positive.</summary>
    public static float Fraction(long value, long max) => max <= 0 ? 0f : (float)value / max;

    protected static void SetFill(UISprite? sprite, float fill)
    {
        if (sprite is not null)
        {
            sprite.FillAmount = fill;
        }
    }
}
