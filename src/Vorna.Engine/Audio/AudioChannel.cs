namespace Vorna.Engine.Audio;

/// <summary>The mixer group a sound belongs to; each has its own volume under the global one.</summary>
public enum AudioChannel
{
    /// <summary>Shots, steps, engines, clicks: everything that is not music.</summary>
    Effects = 0,

    Music = 1,
}
