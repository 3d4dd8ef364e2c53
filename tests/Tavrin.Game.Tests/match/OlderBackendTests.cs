using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Orvane;

namespace Tavrin.Game.Tests.Match;

/// <summary>
/// A backend that issues no matches (it has no start_match): the game finds its opponent with the plain search,
/// plays from its own generator and reports the score as before. Our server stands in for it behind a proxy that
/// sends start_match to an address the server does not have.
/// </summary>
public class OlderBackendTests : MatchFixture
{
    // A backend of before verified matches takes every score as reported.
    protected override HashSet<string> VerifiedBoards => [];

    readonly WebApplication proxy;
    readonly HttpClient forward = new();

    public OlderBackendTests()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        proxy = builder.Build();
        proxy.Run(Forward);
        Run(async () => { await proxy.StartAsync(); return 0; });
        var api = new Uri(Server.ApiBaseUrl);
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = proxy.Urls.First().TrimEnd('/') + api.AbsolutePath;
    }

    async Task Forward(HttpContext context)
    {
        var path = context.Request.Path.Value!.Replace("/start_match", "/no_such_operation", StringComparison.Ordinal);
        var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), new Uri(Server.BaseAddress, path.TrimStart('/') + context.Request.QueryString));
        if (context.Request.ContentLength > 0 || context.Request.Headers.ContainsKey("Transfer-Encoding"))
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            request.Content = new ByteArrayContent(body.ToArray());
            if (context.Request.ContentType != null) request.Content.Headers.TryAddWithoutValidation("Content-Type", context.Request.ContentType);
        }
        foreach (var header in context.Request.Headers)
            if (!header.Key.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) && header.Key != "Host")
                request.Headers.TryAddWithoutValidation(header.Key, header.Value.ToArray());
        using var reply = await forward.SendAsync(request);
        context.Response.StatusCode = (int)reply.StatusCode;
        if (reply.Content.Headers.ContentType is { } type) context.Response.ContentType = type.ToString();
        await context.Response.Body.WriteAsync(await reply.Content.ReadAsByteArrayAsync());
    }

    public override void Dispose()
    {
        base.Dispose();
        Run(async () => { await proxy.DisposeAsync(); return 0; });
        forward.Dispose();
    }

    [Fact]
    public void Without_start_match_the_game_searches_plays_and_reports_as_before()
    {
        Seed("Maren", 100);
        Open();
        StartMatch();
        Assert.Equal("Maren", Screen.currentOpponentText!.Text);
        Assert.Contains(Tavrin.Board.NoMatchesLine, Log.Infos);
        Assert.Equal(1, CallsTo("start_match"));
        Assert.Equal(1, CallsTo("find_opponent"));
        Assert.Null(Screen.MatchSeed);
        // No ghost: the badge's large figures show the stored score to beat, still.
        Assert.Null(Screen.GhostScore);
        Assert.Equal("100", Screen.currentOpponentScoreText!.Text);
        Release(Valto.Key.LeftArrow);
        Engine.StepSeconds(9.5f);
        var final = double.Parse(Screen.myScore!.Text);
        StepUntil(() => MyEntry()?.Score == final, "the plain report");
        Assert.Empty(Log.Errors);

        // From then on the plain search only.
        Press(Screen.replayButton);
        StepUntil(() => Screen.startButton!.IsVisibleSelf, "the second search");
        Assert.Equal(1, CallsTo("start_match"));
        Assert.Equal(2, CallsTo("find_opponent"));
    }
}
