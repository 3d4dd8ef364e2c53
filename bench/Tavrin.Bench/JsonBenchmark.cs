/*
 * Compares three JSON libraries at writing and reading the same two objects. Setup builds the
 * serializer settings and the objects, then encodes the objects once to get the texts that the
 * decode benchmarks read. OrvaneName looks up the member name set by attribute, and UseOrvaneNames
 * and OrvaneNamesResolver pass it on to the other two libraries, so that the three agree on the
 * names. Each category pairs one direction with one object and takes System.Text.Json as its
 * baseline.
 */
using System.Reflection;
using System.Text.Json.Serialization.Metadata;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orvane.Json;
using Orvane.Models;
using Stj = System.Text.Json;
using Nj = Newtonsoft.Json;

namespace Tavrin.Bench;

/// <summary>Our encoder and decoder against System.Text.Json (reflection mode) and Newtonsoft.Json,
/// all three writing the same member names, on a 100-record leaderboard page and on a score report.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonBenchmark
{
    private readonly SimpleJsonInstance _orvane = new();
    /// <summary>
    /// Kept for the whole run, since the serializer caches what it learns about each type in its
    /// options; new options for each call would time that work again.
    /// </summary>
    private Stj.JsonSerializerOptions _stjOptions = null!;
    private Nj.JsonSerializerSettings _newtonsoftSettings = null!;

    private GetLeaderboardResult _leaderboard = null!;
    private ReportScoreRequest _report = null!;
    private string _leaderboardJson = null!;
    private string _reportJson = null!;

    [GlobalSetup]
    public void Setup()
    {
        // System.Text.Json leaves public fields out unless IncludeFields is set. The modifier runs
        // when the details of a type are first built, not for each object.
        _stjOptions = new Stj.JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { UseOrvaneNames } },
        };
        _newtonsoftSettings = new Nj.JsonSerializerSettings { ContractResolver = new OrvaneNamesResolver() };

        _leaderboard = new GetLeaderboardResult { IsClan = false, Version = 7, NextReset = new DateTime(2025, 6, 1, 0, 0, 0, DateTimeKind.Utc), Records = new List<LeaderboardRecord>() };
        for (int i = 0; i < 100; i++)
        {
            // Scores fall by 37.5 a rank, so whole and fractional numbers alternate: 40960,
            // 40922.5, 40885. The nickname holds quotes and a non-ASCII letter to make the
            // encoders deal with escaping.
            _leaderboard.Records.Add(new LeaderboardRecord
            {
                Rank = i + 1,
                Score = 40960 - i * 37.5,
                PlayerProfile = new PlayerProfileModel
                {
                    AliasId = "alias-" + i,
                    IsAnonymous = i % 3 == 0,
                    PlayerId = Guid.NewGuid().ToString("D"),
                    Nickname = "Player \"" + i + "\" Ünal",
                    ProfileImageURL = "https://example.test/users/" + i + "/avatar.png",
                    Online = "2025-05-30 12:00:00",
                },
            });
        }
        _report = new ReportScoreRequest
        {
            Id = "0f8fad5b-d9cb-469f-a165-70867728950e",
            LeaderboardId = "Tavrin.bestScores",
            Score = 2048,
            DeviceName = "Desktop",
            Language = "English",
            ApplicationVersion = "1.0.0",
        };
        // Has to come after both objects are filled. One encoder writes the texts for all three
        // decoders, so they parse identical input.
        _leaderboardJson = _orvane.SerializeObject(_leaderboard)!;
        _reportJson = _orvane.SerializeObject(_report)!;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("EncodeLeaderboard")]
    public string StjEncodeLeaderboard() => Stj.JsonSerializer.Serialize(_leaderboard, _stjOptions);

    [Benchmark, BenchmarkCategory("EncodeLeaderboard")]
    public string NewtonsoftEncodeLeaderboard() => Nj.JsonConvert.SerializeObject(_leaderboard, _newtonsoftSettings);

    [Benchmark, BenchmarkCategory("EncodeLeaderboard")]
    public string? OrvaneEncodeLeaderboard() => _orvane.SerializeObject(_leaderboard);

    [Benchmark(Baseline = true), BenchmarkCategory("DecodeLeaderboard")]
    public GetLeaderboardResult? StjDecodeLeaderboard() => Stj.JsonSerializer.Deserialize<GetLeaderboardResult>(_leaderboardJson, _stjOptions);

    [Benchmark, BenchmarkCategory("DecodeLeaderboard")]
    public GetLeaderboardResult? NewtonsoftDecodeLeaderboard() => Nj.JsonConvert.DeserializeObject<GetLeaderboardResult>(_leaderboardJson, _newtonsoftSettings);

    [Benchmark, BenchmarkCategory("DecodeLeaderboard")]
    public GetLeaderboardResult? OrvaneDecodeLeaderboard() => _orvane.DeserializeObject<GetLeaderboardResult>(_leaderboardJson);

    [Benchmark(Baseline = true), BenchmarkCategory("EncodeReport")]
    public string StjEncodeReport() => Stj.JsonSerializer.Serialize(_report, _stjOptions);

    [Benchmark, BenchmarkCategory("EncodeReport")]
    public string NewtonsoftEncodeReport() => Nj.JsonConvert.SerializeObject(_report, _newtonsoftSettings);

    [Benchmark, BenchmarkCategory("EncodeReport")]
    public string? OrvaneEncodeReport() => _orvane.SerializeObject(_report);

    [Benchmark(Baseline = true), BenchmarkCategory("DecodeReport")]
    public ReportScoreRequest? StjDecodeReport() => Stj.JsonSerializer.Deserialize<ReportScoreRequest>(_reportJson, _stjOptions);

    [Benchmark, BenchmarkCategory("DecodeReport")]
    public ReportScoreRequest? NewtonsoftDecodeReport() => Nj.JsonConvert.DeserializeObject<ReportScoreRequest>(_reportJson, _newtonsoftSettings);

    [Benchmark, BenchmarkCategory("DecodeReport")]
    public ReportScoreRequest? OrvaneDecodeReport() => _orvane.DeserializeObject<ReportScoreRequest>(_reportJson);

    /// <summary>
    /// Returns null when there is no member, no attribute or an empty name, and both callers then
    /// keep the name their library chose. JsonProperty is not the Newtonsoft.Json type here, as
    /// that namespace is only reachable through the Nj alias.
    /// </summary>
    private static string? OrvaneName(MemberInfo? member)
    {
        var name = member?.GetCustomAttribute<JsonProperty>()?.PropertyName;
        return string.IsNullOrEmpty(name) ? null : name;
    }

    private static void UseOrvaneNames(JsonTypeInfo typeInfo)
    {
        foreach (var property in typeInfo.Properties)
        {
            // AttributeProvider may be null or something other than a MemberInfo; the cast then
            // yields null and the property keeps its name.
            var name = OrvaneName(property.AttributeProvider as MemberInfo);
            if (name != null) property.Name = name;
        }
    }

    private sealed class OrvaneNamesResolver : Nj.Serialization.DefaultContractResolver
    {
        protected override Nj.Serialization.JsonProperty CreateProperty(MemberInfo member, Nj.MemberSerialization memberSerialization)
        {
            // The base call fills in the whole contract of the member, so only the name is
            // replaced afterwards.
            var property = base.CreateProperty(member, memberSerialization);
            var name = OrvaneName(member);
            if (name != null) property.PropertyName = name;
            return property;
        }
    }
}
