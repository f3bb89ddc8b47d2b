namespace Vorna.Game.Characters;

/// <summary>The head record a head preset points at; it carries nothing of its own.</summary>
public sealed class HeadSystem;
