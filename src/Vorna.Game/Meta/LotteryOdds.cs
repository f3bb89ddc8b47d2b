using System.Globalization;
using Vorna.Engine.Core;

namespace Vorna.Game.Meta;

/// <summary>
/// The published odds of the lottery: a whole-number weight per prize id. The window shows
/// <see cref="Chance"/> of every prize before a draw, and <see cref="Draw"/> picks with exactly those chances.
/// </summary>
public sealed class LotteryOdds
{
    private readonly int[] _weights;
    private readonly long _total;

    /// <summary>Weights below 0 count as 0; with no positive weight every prize is equally likely.</summary>
    public LotteryOdds(IReadOnlyList<int> weights)
    {
        _weights = weights.Select(static w => Math.Max(0, w)).ToArray();
        if (_weights.All(static w => w == 0)) Array.Fill(_weights, 1);
        _total = _weights.Sum(static w => (long)w);
    }

    public int Count => _weights.Length;

    /// <summary>The chance of prize <paramref name="id"/>, 0..1.</summary>
    public double Chance(int id) => id >= 0 && id < _weights.Length && _total > 0 ? _weights[id] / (double)_total : 0;

    /// <summary>The chance as players read it, e.g. "12.5%".</summary>
    public string Percent(int id) => (Chance(id) * 100).ToString("0.##", CultureInfo.InvariantCulture) + "%";

    /// <summary>A prize id drawn with the published chances; −1 when there are no prizes.</summary>
    public int Draw(Rng random)
    {
        if (_total <= 0) return -1;
        var ticket = random.Range(0, (int)Math.Min(_total, int.MaxValue));
        for (var id = 0; id < _weights.Length; id++)
        {
            if (ticket < _weights[id]) return id;
            ticket -= _weights[id];
        }
        return _weights.Length - 1;
    }
}
