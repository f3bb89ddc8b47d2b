using Vorna.Engine.Core;

namespace Vorna.Game.Tests.Characters;

/// <summary>A held item that records the trigger messages it receives.</summary>
public sealed class TriggerLog : Component
{
    public readonly List<string> Calls = new();

    [Message] public void Trigger() => Calls.Add(nameof(Trigger));
    [Message] public void OnTriggerRelease() => Calls.Add(nameof(OnTriggerRelease));
    [Message] public void Trigger2() => Calls.Add(nameof(Trigger2));
    [Message] public void OnTrigger2Release() => Calls.Add(nameof(OnTrigger2Release));
}
