using System.Runtime.CompilerServices;
using Vorna.Engine.Core;

namespace Vorna.Game.Characters;

/// <summary>
/// Per world: what is dealing damage at this moment (a shot's rays, the zone's tick) and every kill the
/// server decides while it does. Bots all carry the attacker id −1, so the shooter is known only here;
/// match reports and tools read <see cref="Died"/>.
/// </summary>
public sealed class DeathWatch
{
    private static readonly ConditionalWeakTable<World, DeathWatch> Watches = new();

    private DeathCause _cause = DeathCause.Fall;
    private CharacterSystem? _shooter;

    public static DeathWatch Of(World world) => Watches.GetValue(world, static _ => new DeathWatch());

    /// <summary>Server: raised once for each kill, before the death is announced to the peers.</summary>
    public event Action<Death>? Died;

    /// <summary>Marks the damage dealt until the scope is disposed as coming from <paramref name="cause"/>.</summary>
    public Scope Dealing(DeathCause cause, CharacterSystem? shooter = null)
    {
        var scope = new Scope(this, _cause, _shooter);
        _cause = cause;
        _shooter = shooter;
        return scope;
    }

    internal void Killed(DamageManager victim, int attackerID) => Died?.Invoke(new Death(victim, _cause, _shooter, attackerID));

    /// <summary>Restores the cause that was current before <see cref="Dealing"/>.</summary>
    public readonly struct Scope(DeathWatch watch, DeathCause cause, CharacterSystem? shooter) : IDisposable
    {
        public void Dispose()
        {
            watch._cause = cause;
            watch._shooter = shooter;
        }
    }
}
