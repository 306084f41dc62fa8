using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Combat;

namespace Client.Dungeon.Rooms;

/// <summary>
/// A room of a multi-player run: here, what the other players report of their own heroes. Only the owner decides its
/// hero's HP and total damage, so a report about this client's own hero is ignored.
/// </summary>
public class MultiPlayerRoom : GenericRoom
{
    public virtual void OnSyncHP(LHero hero, JsonNode? value)
    {
        ArgumentNullException.ThrowIfNull(hero);
        if (!IsPlayerHero(hero))
        {
            (hero.Life ?? throw new InvalidOperationException("a hero whose HP is synchronised has a life")).MultiSyncHp(new LuaLong(ReadInt64(value)));
        }
    }

    public virtual void OnReviveHero(LHero hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        if (hero.Life is { IsDead: true } life)
        {
            life.Revive();
        }
    }

    public virtual void OnSyncTotalDamage(LHero hero, JsonNode? value)
    {
        ArgumentNullException.ThrowIfNull(hero);
        if (!IsPlayerHero(hero))
        {
            (hero.Storage ?? throw new InvalidOperationException("a hero whose damage is synchronised has a run record")).DamageStatistics = new LuaLong(ReadInt64(value));
        }
    }

    private bool IsPlayerHero(LHero hero) => ReferenceEquals(GameDL?.PlayerHero, hero);

    // A value that is not a whole number is refused rather than read as 0, which would kill the hero.
    private static long ReadInt64(JsonNode? value) =>
        value is JsonValue number && number.GetValueKind() == JsonValueKind.Number && number.TryGetValue(out long whole)
            ? whole
            : throw new FormatException("a synchronised value is a whole number, not " + (value?.ToJsonString() ?? "null"));
}
