using Vorna.Engine.Core;

namespace Vorna.Game.Meta;

/// <summary>The background-music manager; its behaviour belongs to the music player. Registered at start-up.</summary>
public sealed class Ruk_MusicManager : Component
{
}
