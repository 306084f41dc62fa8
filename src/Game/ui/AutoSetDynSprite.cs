using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>Shows the icon of a full name on a sprite from its first frame on, and follows later name changes.</summary>
public sealed class AutoSetDynSprite : Behaviour
{
    private string _spriteName = string.Empty;
    private bool _init;

    /// <summary>The sprite to fill; when none is set, the one on the same object.</summary>
    public UISprite? sprite { get; set; }

    /// <summary>The full icon name; once the first frame has run, a new name shows at once and an empty one lets the icon go.</summary>
    public string spriteName
    {
        get => _spriteName;
        set
        {
            value ??= string.Empty;
            if (value == _spriteName)
            {
                return;
            }

            var previous = _spriteName;
            _spriteName = value;
            if (!_init)
            {
                return;
            }

            if (value.Length == 0)
            {
                DynamicAtlasMgr.Instance.DelUISprite(sprite, previous);
            }
            else
            {
                DynamicAtlasMgr.Instance.SetUISprite(sprite, value);
            }
        }
    }

    protected override void Start()
    {
        sprite ??= GameObject.GetComponent<UISprite>();
        if (sprite is not null && _spriteName.Length > 0)
        {
            DynamicAtlasMgr.Instance.SetUISprite(sprite, _spriteName);
        }

        _init = true;
    }
}
