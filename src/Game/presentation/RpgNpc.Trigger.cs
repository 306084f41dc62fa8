using Engine.Physics;

namespace Client.Presentation;

/// <summary>The NPC's interaction button shows while the local avatar stands in its trigger area.</summary>
public sealed partial class RpgNpc : ITriggerListener2D
{
    public void OnTriggerEnter2D(Collider2D other) => ShowButton(other, true);

    public void OnTriggerExit2D(Collider2D other) => ShowButton(other, false);

    private void ShowButton(Collider2D other, bool shown)
    {
        if (npcUI?.InteractiveButton is { IsDestroyed: false } button && RPGPlayer.LocalAvatarOf(other) is not null)
        {
            button.SetActive(shown);
        }
    }
}
