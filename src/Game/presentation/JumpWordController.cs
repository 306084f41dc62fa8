using System.Numerics;
using Client.Core.Messenger;
using Client.Core.Script;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// The HUD's floating words (healed amounts, damage numbers, texts of the scripts). Past <see cref="MaxJumpCount"/>
/// words in the air new ones are dropped at random, more often the more there are, so a crowd of hits stays readable
/// and bounded; the draws come from the views' own random source and never from the simulation's.
/// </summary>
public sealed class JumpWordController : Behaviour
{
    private static JumpWordController? _instance;

    public int MaxJumpCount = 30;

    public JumpWordItem? item;

    public Engine.Rendering.Color GoldColor = new(255, 215, 0);

    [NonSerialized]
    private readonly Queue<JumpWordItem> _que = new();

    [NonSerialized]
    private readonly List<JumpWordItem> _active = [];

    [NonSerialized]
    private readonly List<JumpWordItem> _endScratch = [];

    [NonSerialized]
    private readonly Callback _onEndFight;

    public JumpWordController() => _onEndFight = OnEndFight;

    public static JumpWordController? Instance => _instance is { IsDestroyed: false } instance ? instance : null;

    /// <summary>Where the drop rule and the flight offsets draw from.</summary>
    [NonSerialized]
    public ViewRandom Random = ViewRandom.Shared;

    public IReadOnlyList<JumpWordItem> Active => _active;

    public int FreeCount => _que.Count;

    /// <summary>A Normal word; dropped when there is no HUD.</summary>
    public static void JumpString(string text, Vector3 worldPosition, int fontSize) =>
        JumpString(text, eJumpWordType.Normal, worldPosition, fontSize);

    public static void JumpString(string text, eJumpWordType type, Vector3 worldPosition, int fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        Instance?.Jump(text, type, worldPosition, fontSize);
    }

    /// <summary>Whether a word is dropped with <paramref name="inAir"/> words in the air, for a draw 0..99.</summary>
    public static bool Drops(int inAir, int maxJumpCount, int draw) => inAir >= maxJumpCount && ((inAir - maxJumpCount) * 10) + 10 >= draw;

    /// <summary>The word, or none when the limit dropped it.</summary>
    public JumpWordItem? Jump(string text, eJumpWordType type, Vector3 worldPosition, int fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        int n = _active.Count;
        if (n >= MaxJumpCount && Drops(n, MaxJumpCount, Random.Range(0, 100)))
        {
            return null;
        }

        var word = _que.Count > 0 ? _que.Dequeue() : Copy();
        word.GameObject.SetActive(true);
        word.IsShow = true;
        word.type = type;
        if (word.Label is { } label)
        {
            label.Text = text;
            label.FontSize = fontSize;
            label.Transform.LocalPosition = Vector3.Zero;
        }

        word.WorldPos = worldPosition;
        if (word.TP is { } flight)
        {
            flight.To = Offset(type);
            Restart(flight);
        }

        if (word.TS is { } swell)
        {
            Restart(swell);
        }

        word.Place(Engine.Rendering.Camera.Main);
        _active.Add(word);
        return word;
    }

    public void DeSpawn(JumpWordItem word)
    {
        ArgumentNullException.ThrowIfNull(word);
        if (!_active.Remove(word))
        {
            return;
        }

        word.IsShow = false;
        word.Transform.LocalPosition = LifeBarMgr.HidePos;
        _que.Enqueue(word);
    }

    // Words in the air stay on their room points while the camera moves.
    protected override void Update()
    {
        var main = Engine.Rendering.Camera.Main;
        foreach (var word in _active)
        {
            word.Place(main);
        }
    }

    protected override void Awake()
    {
        _instance = this;
        Messenger.AddListener(MessengerKeyDefine.Key_EndFight, _onEndFight);
    }

    protected override void OnDestroy()
    {
        Messenger.RemoveListener(MessengerKeyDefine.Key_EndFight, _onEndFight);
        if (_instance == this)
        {
            _instance = null;
        }
    }

    // Critical words fly within 60 degrees of straight up, normal ones anywhere but within 60 degrees of straight down.
    private Vector3 Offset(eJumpWordType type)
    {
        (int steps, float radius) = type switch
        {
            eJumpWordType.Crit => (Random.Range(4, 9), Random.Range(55f, 80f)),
            eJumpWordType.Normal => (Random.Range(2, 11), Random.Range(40f, 70f)),
            _ => (0, 0f),
        };
        float angle = 30f * steps * MathF.PI / 180f;
        return new Vector3(MathF.Sin(angle), -MathF.Cos(angle), 0f) * radius;
    }

    private static void Restart(Engine.UI.UITweener tween)
    {
        tween.Play(forward: true);
        tween.ResetToBeginning();
    }

    private void OnEndFight()
    {
        _endScratch.Clear();
        _endScratch.AddRange(_active);
        foreach (var word in _endScratch)
        {
            DeSpawn(word);
        }

        _endScratch.Clear();
        _active.Clear();
    }

    private JumpWordItem Copy()
    {
        var source = item ?? throw new InvalidOperationException("the HUD's floating words have no item template");
        return LuaHelper.Instantiate(source.GameObject, Transform, source.GameObject.Name).GetComponent<JumpWordItem>()
            ?? throw new InvalidOperationException("the copy of the floating word has no JumpWordItem");
    }
}
