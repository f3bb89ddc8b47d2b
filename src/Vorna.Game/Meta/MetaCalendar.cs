using System.Globalization;
using Vorna.Engine.Core;

namespace Vorna.Game.Meta;

/// <summary>
/// The local calendar of the meta-game, read from the application's one clock (which tests replace), and the
/// stored date text: the invariant form "MM/dd/yyyy HH:mm:ss" at midnight, read back in the same form.
/// </summary>
public static class MetaCalendar
{
    /// <summary>Today's local date at 00:00, from the current world's clock (the system clock without a world).</summary>
    public static DateTime Today => ((World.Current?.Application.Clock ?? TimeProvider.System).GetLocalNow()).Date;

    public static string ToText(DateTime date) => date.Date.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored date, or null when the text is not one.</summary>
    public static DateTime? Parse(string text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date.Date : null;
}
