namespace Vorna.Engine.Platform;

/// <summary>
/// The host the game runs inside (a phone's app activity, or a desktop stand-in): it takes named calls with
/// text arguments and answers later through <see cref="HostActivityBridge.Post"/>.
/// </summary>
public interface IHostActivity
{
    /// <summary>Runs the host's method <paramref name="method"/>; unknown methods are ignored.</summary>
    void Call(string method, IReadOnlyList<string> args);
}
