using Vorna.Engine.Core;

namespace Vorna.Engine.Interface;

/// <summary>
/// Clips the children of its rectangle to that rectangle, for drawing and for the pointer (a scroll
/// view's viewport). Its own graphic, if any, still draws.
/// </summary>
public sealed class Mask : Component
{
}
