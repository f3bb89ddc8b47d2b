/*
 * Holds a nullable chat log and battle start and end flags that other code sets.
 */
using Vorna.Engine.Core;

namespace Vorna.Game.Match;

/// <summary>The match rules base.</summary>
public class NetworkGameplayManager : Component
{
    public ChatLog? chatLog;
    public bool IsBattleStart;
    public bool IsBattleEnded;
}
