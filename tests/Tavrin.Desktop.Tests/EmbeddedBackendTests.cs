/*
 * Checks which server the game library ends up using: one started inside this process on loopback
 * with a fresh data folder, or an external one given with --server. EmbeddedBackend.Start writes
 * its choice into static settings (OrvaneSettings, Network, OrvaneController, BackendReadiness),
 * which the tests read back. Because that state is shared by the whole process, the class belongs
 * to a collection that does not run in parallel with others.
 */
using System.Text;
using Orvane;
using Valto;

namespace Tavrin.Desktop.Tests;

[Collection(EmbeddedBackendCollection.Name)]
public class EmbeddedBackendTests
{
    [Fact]
    public async Task The_embedded_server_answers_on_loopback_and_the_library_points_at_it()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "tavrin-embedded-" + Guid.NewGuid().ToString("N"));
        // The data folder is static too; it is swapped before Start so the server's database lands
        // in the temporary folder, and put back in the finally block.
        var previousDir = AppPaths.DataDirectory;
        AppPaths.DataDirectory = dataDir;
        try
        {
            using (var backend = EmbeddedBackend.Start(DesktopOptions.Parse(Array.Empty<string>())))
            {
                Assert.True(backend.IsEmbedded);
                // It starts in the background; the library is pointed at it only once it answers.
                Assert.Equal(BackendState.Connecting, BackendReadiness.State);
                // The address checks below must come after this wait, since the settings change
                // only when the server has answered.
                Assert.True(backend.WaitUntilAnswered(TimeSpan.FromSeconds(30)));
                Assert.StartsWith("http://127.0.0.1:", backend.ApiBaseUrl);
                Assert.EndsWith("/api/v1", backend.ApiBaseUrl);
                Assert.Equal(backend.ApiBaseUrl, OrvaneSettings.staticSettings.ProductionEnvironmentURL);
                Assert.Equal("127.0.0.1", Network.BackendHost);
                // The front end's sign-up, avatars and pages go to the same server.
                Assert.Equal(backend.ApiBaseUrl, OrvaneController.backendURLBase);
                Assert.Equal(backend.ApiBaseUrl[..^"/api/v1".Length], OrvaneController.frontendURLBase);
                Assert.True(File.Exists(Path.Combine(dataDir, EmbeddedBackend.DatabaseFileName)));

                // The anonymous sign-up works with the key the library now sends.
                using var http = new HttpClient();
                using var request = new HttpRequestMessage(HttpMethod.Post, backend.ApiBaseUrl + "/signup/anonymous")
                {
                    Content = new StringContent("{\"bundle_id\":\"com.tavrin.game\",\"device_id\":\"d-1\"}", Encoding.UTF8, "application/json"),
                };
                request.Headers.Add("Publishable-Key", OrvaneSettings.staticSettings.PublishableKey);
                using var reply = await http.SendAsync(request);
                var token = await reply.Content.ReadAsStringAsync();
                Assert.True(reply.IsSuccessStatusCode, token);
                // Three parts separated by dots are the shape of a JWT; only the shape is checked,
                // not the signature.
                Assert.Equal(3, token.Split('.').Length);
            }
        }
        finally
        {
            // By now the inner using block has disposed the backend, so resetting the state and
            // deleting its folder come after its end. A folder that cannot be deleted because of
            // an IOException does not fail the test.
            BackendReadiness.Reset();
            AppPaths.DataDirectory = previousDir;
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void An_external_server_is_used_as_given_and_nothing_is_started()
    {
        using var backend = EmbeddedBackend.Start(DesktopOptions.Parse(new[] { "--server", "http://192.0.2.7:5080/api/v1" }));
        Assert.False(backend.IsEmbedded);
        Assert.True(BackendReadiness.IsReady);
        Assert.Equal("http://192.0.2.7:5080/api/v1", OrvaneSettings.staticSettings.ProductionEnvironmentURL);
        Assert.Equal("192.0.2.7", Network.BackendHost);
        Assert.Equal("http://192.0.2.7:5080/api/v1", OrvaneController.backendURLBase);
        Assert.Equal("http://192.0.2.7:5080", OrvaneController.frontendURLBase);
    }
}

/// <summary>The library's settings are process-wide, so these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EmbeddedBackendCollection
{
    public const string Name = "embedded backend";
}
