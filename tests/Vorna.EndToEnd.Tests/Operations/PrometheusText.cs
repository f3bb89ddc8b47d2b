using System.Globalization;

namespace Vorna.EndToEnd.Tests.Operations;

/// <summary>The samples of a Prometheus text page, to sum by metric name and labels.</summary>
public sealed class PrometheusText
{
    private readonly List<(string Name, string Labels, double Value)> _samples = new();

    public PrometheusText(string page)
    {
        foreach (var raw in page.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var space = line.LastIndexOf(' ');
            var series = line[..space];
            var brace = series.IndexOf('{');
            var name = brace < 0 ? series : series[..brace];
            var labels = brace < 0 ? "" : series[brace..];
            _samples.Add((name, labels, double.Parse(line[(space + 1)..], CultureInfo.InvariantCulture)));
        }
    }

    public bool Has(string name) => _samples.Any(s => s.Name == name);

    /// <summary>The sum of <paramref name="name"/> over the samples whose labels contain every one of <paramref name="labels"/> (as k="v").</summary>
    public double Sum(string name, params string[] labels) =>
        _samples.Where(s => s.Name == name && labels.All(l => s.Labels.Contains(l, StringComparison.Ordinal))).Sum(s => s.Value);

    public static async Task<PrometheusText> Scrape(HttpClient http, string url) => new(await http.GetStringAsync(url));
}
