using Vorna.Engine.Core;

namespace Vorna.Game.Match;

/// <summary>The match's chat lines; cleared when the local player quits the match.</summary>
public sealed class ChatLog : Component
{
    public readonly List<string> Lines = new();

    public void Clear() => Lines.Clear();
}
