using Vorna.Engine.Core;

namespace Vorna.Engine.Hosting;

/// <summary>One screen a host can open by name.</summary>
public sealed record ScreenEntry(string Name, string Description, Action<World> Open);
