/*
 * Checks the files of the deploy folder as text, so that a mistyped or renamed setting fails here
 * and not at deployment. Variables runs a program with --help and collects the setting names it
 * prints; each test parses its file and holds the names it passes against that set. The compose
 * file is walked as a YAML tree through Map, Scalar and Environment, while Dockerfiles and units
 * are split line by line.
 */
using System.Text.RegularExpressions;
using YamlDotNet.RepresentationModel;

namespace Vorna.EndToEnd.Tests.Operations;

/// <summary>
/// The deployment files read as their tools would read them (no container daemon, no systemd): the compose
/// file's services and the names they give each other, the images' stages, user and health checks, the
/// units' sandbox, and every setting they pass is one the programs know.
/// </summary>
[Collection(Fleet.Name)]
public sealed partial class DeploymentFilesTests
{
    private static readonly string Deploy = Path.Combine(Repository(), "deploy");

    private static string Repository()
    {
        // The tests run from a build output folder, so the search climbs until a folder holds the
        // solution file. Past the root the parent is null, and that throws instead of giving a
        // wrong path.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vorna.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no Vorna.sln above the tests");
    }

    /// <summary>
    /// Only names in parentheses count, so "(VORNA_REDIS)" in the help yields VORNA_REDIS once the
    /// parentheses are trimmed, and a name mentioned in running text is passed over.
    /// </summary>
    [GeneratedRegex(@"\(VORNA_[A-Z_]+\)")]
    private static partial Regex VariableInHelp();

    /// <summary>The environment variables a program takes, as its --help lists them.</summary>
    private static async Task<HashSet<string>> Variables(string program)
    {
        var (code, help) = await ServiceProcess.Run(program, ["--help"]);
        Assert.Equal(0, code);
        return VariableInHelp().Matches(help).Select(m => m.Value.Trim('(', ')')).ToHashSet();
    }

    /// <summary>
    /// Throws when the key is missing or its value is no mapping, so a lost section fails the test
    /// at the lookup.
    /// </summary>
    private static YamlMappingNode Map(YamlNode node, string key) => (YamlMappingNode)((YamlMappingNode)node).Children[new YamlScalarNode(key)];

    /// <summary>
    /// A missing key gives null, which then fails the caller's comparison with the expected text.
    /// </summary>
    private static string? Scalar(YamlNode node, string key) =>
        ((YamlMappingNode)node).Children.TryGetValue(new YamlScalarNode(key), out var v) ? ((YamlScalarNode)v).Value : null;

    /// <summary>
    /// A service without an environment gives an empty dictionary. The cast expects the "KEY:
    /// value" form; a list of "KEY=value" entries would throw.
    /// </summary>
    private static Dictionary<string, string> Environment(YamlNode service) =>
        ((YamlMappingNode)service).Children.TryGetValue(new YamlScalarNode("environment"), out var env)
            ? ((YamlMappingNode)env).Children.ToDictionary(kv => ((YamlScalarNode)kv.Key).Value!, kv => ((YamlScalarNode)kv.Value).Value!)
            : new();

    [Fact]
    public async Task Compose_runs_redis_two_matchmakers_on_it_and_two_servers_each_on_a_matchmaker_with_known_settings_only()
    {
        var yaml = new YamlStream();
        using (var reader = new StreamReader(Path.Combine(Deploy, "compose.yaml"))) yaml.Load(reader);
        var services = Map(yaml.Documents[0].RootNode, "services");
        var names = services.Children.Keys.Select(k => ((YamlScalarNode)k).Value!).ToArray();
        // Roles are told by name prefix, so a further service whose name starts with "matchmaker"
        // or "server" changes the counts below and must pass the same checks.
        var matchmakers = names.Where(n => n.StartsWith("matchmaker", StringComparison.Ordinal)).ToArray();
        var servers = names.Where(n => n.StartsWith("server", StringComparison.Ordinal)).ToArray();
        Assert.Contains("redis", names);
        Assert.Equal(2, matchmakers.Length);
        Assert.Equal(2, servers.Length);
        Assert.NotNull(Map(services.Children[new YamlScalarNode("redis")], "healthcheck"));

        var matchmakerVariables = await Variables("Vorna.Matchmaker");
        var serverVariables = await Variables("Vorna.Server");
        var relays = new HashSet<string>();
        foreach (var name in matchmakers)
        {
            var service = services.Children[new YamlScalarNode(name)];
            var env = Environment(service);
            Assert.All(env.Keys, k => Assert.Contains(k, matchmakerVariables));
            Assert.Equal("redis:6379", env["VORNA_REDIS"]);
            // Each instance hands out its own relay, published on the port it names.
            var relayPort = env["VORNA_RELAY_ADDRESS"].Split(':')[^1];
            // Add returns false for a port already in the set, which is how two instances
            // announcing the same relay port are caught.
            Assert.True(relays.Add(relayPort), $"{name} shares relay port {relayPort}");
            var ports = ((YamlSequenceNode)((YamlMappingNode)service).Children[new YamlScalarNode("ports")]).Select(p => ((YamlScalarNode)p).Value!).ToArray();
            // An announced address ending in :8790 with no relay port set requires the entry
            // "8790:8788/udp": the announced port outside, the listening port inside.
            Assert.Contains($"{relayPort}:{env.GetValueOrDefault("VORNA_RELAY_PORT", "8788")}/udp", ports);
            Assert.Equal("deploy/matchmaker.Dockerfile", Scalar(Map(service, "build"), "dockerfile"));
        }
        foreach (var name in servers)
        {
            var service = services.Children[new YamlScalarNode(name)];
            var env = Environment(service);
            Assert.All(env.Keys, k => Assert.Contains(k, serverVariables));
            // Inside the compose network a service is reached by its name, so the host part of the
            // URL must be a matchmaker service, and the server must also depend on that one.
            var matchmaker = new Uri(env["VORNA_MATCHMAKER"]).Host;
            Assert.Contains(matchmaker, matchmakers);
            Assert.True(Map(service, "depends_on").Children.ContainsKey(new YamlScalarNode(matchmaker)));
            Assert.Equal("deploy/server.Dockerfile", Scalar(Map(service, "build"), "dockerfile"));
        }
        // There are exactly two of each, so different hosts mean that each matchmaker has one
        // server.
        Assert.NotEqual(new Uri(Environment(services.Children[new YamlScalarNode(servers[0])])["VORNA_MATCHMAKER"]).Host,
            new Uri(Environment(services.Children[new YamlScalarNode(servers[1])])["VORNA_MATCHMAKER"]).Host);
    }

    [Theory]
    [InlineData("matchmaker.Dockerfile", "Vorna.Matchmaker")]
    [InlineData("server.Dockerfile", "Vorna.Server")]
    public async Task Each_image_is_built_in_stages_runs_as_a_user_checks_its_health_and_sets_known_settings_only(string file, string program)
    {
        // Lines are trimmed and stripped of blanks and comments, so the checks below can go by how
        // an instruction begins. A continued instruction stays split over several entries.
        var lines = File.ReadAllLines(Path.Combine(Deploy, file)).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
        var stages = lines.Where(l => l.StartsWith("FROM ", StringComparison.Ordinal)).ToArray();
        Assert.True(stages.Length >= 2, "one stage builds, another runs");
        Assert.Contains(" AS build", stages[0], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.StartsWith("COPY --from=build", StringComparison.Ordinal));
        Assert.Contains($"src/{program}", Assert.Single(lines, l => l.StartsWith("RUN dotnet publish", StringComparison.Ordinal)), StringComparison.Ordinal);
        // Exactly one USER line is allowed over all stages, and root is refused both by name and
        // by number.
        var user = Assert.Single(lines, l => l.StartsWith("USER ", StringComparison.Ordinal))["USER ".Length..];
        Assert.NotEqual("root", user);
        Assert.NotEqual("0", user);
        // The user is set in the final stage, after its FROM.
        Assert.True(Array.LastIndexOf(lines, stages[^1]) < Array.FindIndex(lines, l => l.StartsWith("USER ", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith("HEALTHCHECK ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("ENTRYPOINT", StringComparison.Ordinal) && l.Contains(program + ".dll", StringComparison.Ordinal));
        var known = await Variables(program);
        // One ENV line can set several names, so each match is checked; group 1 leaves off the
        // equals sign.
        foreach (var env in lines.Where(l => l.StartsWith("ENV ", StringComparison.Ordinal)))
            foreach (Match m in Regex.Matches(env, @"(VORNA_[A-Z_]+)="))
                Assert.Contains(m.Groups[1].Value, known);
    }

    [Theory]
    [InlineData("vorna-matchmaker.service", "Vorna.Matchmaker")]
    [InlineData("vorna-server@.service", "Vorna.Server")]
    public async Task Each_unit_runs_its_program_sandboxed_with_known_settings_only(string file, string program)
    {
        // Each section keeps a list of pairs and not a dictionary, because a unit may repeat a
        // key, as it does with Environment.
        var sections = new Dictionary<string, List<(string Key, string Value)>>();
        List<(string, string)>? current = null;
        foreach (var raw in File.ReadAllLines(Path.Combine(Deploy, "systemd", file)))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // A header stores a new list and makes it current, so the lines that follow are added
            // to that section.
            if (line.StartsWith('[')) sections[line.Trim('[', ']')] = current = new();
            else
            {
                // Only the first equals sign splits: "Environment=VORNA_REDIS=x" gives the key
                // Environment and the value "VORNA_REDIS=x". An equals sign at position 0 would
                // leave no key and is refused.
                var eq = line.IndexOf('=');
                Assert.True(eq > 0 && current is not null, $"not a key=value line in a section: {line}");
                current!.Add((line[..eq], line[(eq + 1)..]));
            }
        }
        Assert.Equal(["Install", "Service", "Unit"], sections.Keys.Order());
        var service = sections["Service"];
        // Fails when the key is missing or given twice, so it suits only settings that occur once.
        string Value(string key) => Assert.Single(service, kv => kv.Key == key).Value;
        Assert.Equal("yes", Value("DynamicUser"));
        Assert.Equal("strict", Value("ProtectSystem"));
        Assert.Equal("yes", Value("NoNewPrivileges"));
        Assert.Equal("", Value("CapabilityBoundingSet"));
        // With DynamicUser systemd allocates the account itself, so the unit must not name one.
        Assert.DoesNotContain(service, kv => kv.Key == "User");
        Assert.Contains($"{program}.dll", Value("ExecStart"), StringComparison.Ordinal);
        var known = await Variables(program);
        // Variables collects only VORNA_ names, so other environment entries are not looked up.
        foreach (var (_, env) in service.Where(kv => kv.Key == "Environment"))
            if (env.StartsWith("VORNA_", StringComparison.Ordinal)) Assert.Contains(env[..env.IndexOf('=')], known);
        // With a read-only system, whatever the server writes goes to the folders systemd makes for it.
        if (program == "Vorna.Server")
        {
            Assert.Contains("${STATE_DIRECTORY}", Value("ExecStart"), StringComparison.Ordinal);
            Assert.Contains("${LOGS_DIRECTORY}", Value("ExecStart"), StringComparison.Ordinal);
        }
        Assert.Equal("multi-user.target", Assert.Single(sections["Install"], kv => kv.Key == "WantedBy").Value);
    }
}
