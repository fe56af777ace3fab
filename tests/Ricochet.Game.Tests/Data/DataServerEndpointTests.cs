/*
 * Tests the data server from outside: which files it hands out, which names it refuses, and how
 * its fault switches and command line behave. Each case starts its own LoopbackDataServer and
 * talks to it through a plain HttpClient, with Get adding a path to the server's base address. The
 * server's Options object can be changed between requests, which the fault test relies on. The
 * command-line tests send no requests and call CommandLine.TryParse directly.
 */
using System.Net;
using Ricochet.DataServer;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Data;

/// <summary>The data server's own rules, spoken to over HTTP on a loopback port.</summary>
public sealed class DataServerEndpointTests : IDisposable
{
    private readonly LoopbackDataServer _server = new();
    private readonly HttpClient _client = new();

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The path is appended as it stands, so BaseUrl has to end in a slash and callers must escape
    /// special characters themselves.
    /// </summary>
    private Task<HttpResponseMessage> Get(string path) => _client.GetAsync(_server.BaseUrl + path);

    [Fact]
    public async Task It_listens_on_loopback_and_serves_the_ready_folder_matching_the_game_content()
    {
        Assert.StartsWith("http://127.0.0.1:", _server.BaseUrl);
        // The query is what the game adds to get past caches. The server must ignore it when it
        // looks for the file.
        using var stages = await Get("comricochetgame/data_a1.0.0.json?nocache=12");
        Assert.Equal(HttpStatusCode.OK, stages.StatusCode);
        Assert.NotNull(stages.Headers.Date);
        Assert.Equal("application/json", stages.Content.Headers.ContentType?.MediaType);
        Assert.Equal(File.ReadAllText(Path.Combine(RepoContent.Directory, "stage.json")), await stages.Content.ReadAsStringAsync());

        foreach (var file in new[] { "config_def.json", "config_development.json", "data_dev1.0.0.json", "remote_values.json" })
        {
            using var answer = await Get("comricochetgame/" + file);
            Assert.True(answer.StatusCode == HttpStatusCode.OK, file);
        }
    }

    [Theory]
    [InlineData("comricochetgame/config_none.json")]
    [InlineData("comricochetgame/..%2F..%2Fetc%2Fpasswd")]
    [InlineData("comricochetgame/config_..%2F..%2Fsecret.json")]
    [InlineData("..%2Fcomricochetgame/config_def.json")]
    [InlineData("comricochetgame/notes.txt")]
    [InlineData("comricochetgame/%2E%2E")]
    [InlineData("other/config_def.json")]
    public async Task Names_outside_the_served_files_are_not_found(string path)
    {
        // Both files really exist, so a request that got through to one would be answered with its
        // contents. In particular notes.txt lies inside the served folder, and its 404 can only
        // come from the rule on names. The %2F in the paths is an escaped slash, which keeps the
        // dots from being resolved before the server sees them.
        File.WriteAllText(Path.Combine(_server.Root, "secret.json"), "{}");
        File.WriteAllText(Path.Combine(_server.AppFolder, "notes.txt"), "notes");
        using var answer = await Get(path);
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    [Fact]
    public async Task Faults_can_be_switched_while_it_runs()
    {
        // Each fault is switched off before the next is switched on, so each answer shows one
        // fault alone. The final request proves that the server survives a reset connection and
        // serves normally again.
        _server.Options.FailStatus = 503;
        using (var failed = await Get("comricochetgame/config_def.json")) Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.StatusCode);
        _server.Options.FailStatus = 0;
        _server.Options.Oversize = true;
        using (var big = await Get("comricochetgame/config_def.json")) Assert.Equal(DataServerOptions.OversizeBytes, (await big.Content.ReadAsByteArrayAsync()).Length);
        _server.Options.Oversize = false;
        _server.Options.Reset = true;
        // A dropped connection gives no status code, so the client throws. ThrowsAny also accepts
        // types derived from HttpRequestException.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => Get("comricochetgame/config_def.json"));
        _server.Options.Reset = false;
        using var ok = await Get("comricochetgame/config_def.json");
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }

    /// <summary>
    /// The first value is the expected message and the rest are gathered into args, so "--port"
    /// alone stands for a switch whose value is missing. The numbers lie just outside or well
    /// outside the limits, such as 200 for a range of 400 to 599.
    /// </summary>
    [Theory]
    [InlineData("unknown argument '--fly'", "--fly")]
    [InlineData("--port needs a whole number from 0 to 65535, not '70000'", "--port", "70000")]
    [InlineData("--port needs a number", "--port")]
    [InlineData("--fail needs a whole number from 400 to 599, not '200'", "--fail", "200")]
    [InlineData("--root: no directory", "--root", "/no/such/folder/anywhere")]
    [InlineData("--delay-ms needs a whole number", "--delay-ms", "-5")]
    public void Command_line_mistakes_are_named(string expected, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out _, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void The_command_line_sets_every_switch_and_defaults_to_loopback()
    {
        Assert.True(CommandLine.TryParse(new[] { "--port", "0", "--root", _server.Root, "--delay-ms", "10", "--fail", "500", "--reset", "--oversize" }, out var o, out var help, out _));
        Assert.False(help);
        Assert.Equal((0, _server.Root, 10, 500, true, true, "127.0.0.1"), (o.Port, o.Root, o.DelayMilliseconds, o.FailStatus, o.Reset, o.Oversize, o.Host));
    }
}
