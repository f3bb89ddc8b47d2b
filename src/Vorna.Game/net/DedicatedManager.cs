using Vorna.Engine.Core;

namespace Vorna.Game.Net;

/// <summary>The dedicated server's host-and-restart cycle.</summary>
public sealed class DedicatedManager : Component
{
}
