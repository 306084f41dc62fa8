using Client.Core.Pool;
using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Combat;

/// <summary>The spawn record of one projectile, taken from and given back to its pool.</summary>
public sealed class ProjectileData : IPoolObject
{
    public string? ResName;
    public FVector2 SpawnPos;
    public FVector2 SpawnRot = FVector2.right;

    /// <summary>The firing ability's table; the record owns the reference unless <see cref="SharesAbility"/>.</summary>
    public LuaTable? LuaAbility;

    /// <summary>Set when <see cref="LuaAbility"/> is the handle shared by the shots of its ability, counted as held by this one.</summary>
    internal bool SharesAbility;

    /// <summary>Hits left; the projectile ends when it reaches 0.</summary>
    public int HitCount = 1;

    /// <summary>Lifetime in frames.</summary>
    public int ExpireFrame;

    /// <summary>The life Track and Follow aim at; without target teams, also the team that can be hit.</summary>
    public LLife? Target;

    /// <summary>The motion kinds, applied in order each frame. A script's list gets an array shared by every record with the same list: replace it, never write into it.</summary>
    public ActiveType[]? ActiveType;
    public byte Element;

    /// <summary>1: the view starts turned to <see cref="SpawnRot"/>.</summary>
    public byte FollowRot = 1;

    /// <summary>The projectile takes its side's multi-projectile layer.</summary>
    public bool IsMulti;

    /// <summary>Where TrackPos steers; (0, 0) is none.</summary>
    public FVector2 TargetPos;

    /// <summary>
    /// Back to the state of a new record. The destination goes too: a record handed out again must not steer its
    /// next projectile to where an earlier one was sent.
    /// </summary>
    public void Recycle()
    {
        ResName = null;
        SpawnPos = FVector2.zero;
        SpawnRot = FVector2.right;
        DropAbility();
        HitCount = 1;
        ExpireFrame = 0;
        Target = null;
        ActiveType = null;
        Element = 0;
        FollowRot = 1;
        IsMulti = false;
        TargetPos = FVector2.zero;
    }

    /// <summary>Lets go of the ability's table: disposes the reference the record owns, or lets go of the shared one.</summary>
    internal void DropAbility()
    {
        if (SharesAbility)
        {
            ProjectileManager.LetGoOfAbility(LuaAbility!);
        }
        else
        {
            LuaAbility?.Dispose();
        }

        LuaAbility = null;
        SharesAbility = false;
    }
}
