namespace Vorna.Game.Match;

/// <summary>Free survival: no rules of its own beyond letting damage happen from the first frame.</summary>
public sealed class SandboxGamePlay : NetworkGameplayManager
{
    protected override void OnStart()
    {
        if (Vorna.gameManager is { } game) game.IsBattleStart = true;
        base.OnStart();
    }
}
