namespace Orvane.Core.Tests.Pipeline;

/// <summary>
/// The pipeline, its plugin registry, the settings asset, the engine and the threaded transport's worker are
/// process-wide, so every test touching them runs here, one at a time, against one loopback server.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PipelineCollection : ICollectionFixture<PipelineServer>
{
    public const string Name = "Orvane pipeline";
}
