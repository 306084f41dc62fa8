namespace Client.Combat;

/// <summary>The codes of the entries a player's client reports about its own hero and choices.</summary>
public enum UiInterfaceType
{
    HP = 0,
    ChoiceAbility = 1,
    UpgradeAbility = 2,
    ChoiceLingFu = 3,
    UseAbility = 4,
    KillAllMonster = 5,
    Revive = 6,
    TotalDamage = 7,
    TeamChat = 8,
}
