using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Orvane.Server.Tests.Operations;

/// <summary>The metrics an operator scrapes: on their own port only, with requests per route, storage, commits and refusals.</summary>
public class MetricsTests
{
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>The value of the first sample whose name and labels match (labels in any order, others allowed).</summary>
    private static double? Sample(string text, string name, params string[] labels)
    {
        foreach (Match m in Regex.Matches(text, "^" + Regex.Escape(name) + @"\{(.*)\} (\S+)$", RegexOptions.Multiline))
            if (labels.All(l => m.Groups[1].Value.Split(',').Contains(l)))
                return double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        return null;
    }

    [Fact]
    public async Task The_metrics_port_serves_requests_per_route_storage_times_commit_sizes_and_refusals_and_nothing_else()
    {
        var server = new ServerFixtureWithMetrics(FreePort());
        await server.InitializeAsync();
        try
        {
            string token = await server.SignUpAsync();
            var report = await server.CallAsync("POST", "/client/leaderboards/Tavrin.bestScores/report_score", token, new { score = 120, id = Guid.NewGuid().ToString() });
            Assert.Equal(200, report.Code);
            // One call a minute: the second is refused.
            Assert.Equal(429, (await server.CallAsync("GET", "/client/players/get_state", token)).HttpStatus);

            using var http = new HttpClient();
            string metricsBase = "http://127.0.0.1:" + server.MetricsPort;
            using var scrape = await http.GetAsync(metricsBase + "/metrics");
            Assert.Equal(HttpStatusCode.OK, scrape.StatusCode);
            string text = await scrape.Content.ReadAsStringAsync();

            // Counts of at least one: the exporter listens by meter name, so servers of other tests in this process add theirs.
            Assert.True(Sample(text, "http_server_request_duration_seconds_count",
                "http_route=\"/api/v1/client/leaderboards/{leaderboardId}/report_score\"", "http_response_status_code=\"200\"") >= 1, text);
            Assert.True(Sample(text, "http_server_request_duration_seconds_count",
                "http_route=\"/api/v1/client/players/get_state\"", "http_response_status_code=\"429\"") >= 1, text);
            Assert.True(Sample(text, "orvane_storage_duration_seconds_count", "orvane_storage_operation=\"ReportScoreAsync\"",
                "orvane_storage_kind=\"write\"", "db_system_name=\"sqlite\"") >= 1, text);
            Assert.True(Sample(text, "orvane_storage_duration_seconds_count", "orvane_storage_kind=\"read\"") >= 1, text);
            Assert.True(Sample(text, "orvane_storage_group_commit_writes_count") >= 1, text);
            Assert.True(Sample(text, "orvane_rate_limit_refusals_total", "orvane_limit=\"player_calls\"") >= 1, text);

            // The metrics are not on the service's port, and the metrics port serves nothing else.
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.Host.BaseAddress + "metrics")).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(metricsBase + "/healthz")).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(metricsBase + "/leaderboards/Tavrin.bestScores")).StatusCode);
            Assert.Equal(server.Host.BaseAddress.Port, new Uri(server.Host.ApiBaseUrl).Port);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    private sealed class ServerFixtureWithMetrics(int metricsPort) : ServerFixture
    {
        public int MetricsPort => metricsPort;
        protected override int RateLimitPerMinute => 1;

        protected override OrvaneServerOptions Options()
        {
            var options = base.Options();
            options.MetricsPort = metricsPort;
            return options;
        }
    }
}
