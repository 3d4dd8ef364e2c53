namespace Tavrin.Desktop.Tests;

// Alone: the test reads which descriptor numbers are free, and files opened by tests beside it would change that.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DescriptorNumbersCollection
{
    public const string Name = "descriptor numbers";
}

[Collection(DescriptorNumbersCollection.Name)]
public sealed class LowDescriptorsTests
{
    static int LowestFree()
    {
        using var probe = File.OpenHandle("/dev/null");
        return (int)probe.DangerousGetHandle();
    }

    [SkippableFact]
    public void Reserving_takes_the_free_numbers_up_to_the_limit_so_the_next_pipe_lands_above_it()
    {
        Skip.If(OperatingSystem.IsWindows(), "descriptor numbers are a Unix matter");
        // The limit sits just above whatever is free now, so the test does not depend on how many files are open.
        var lowest = LowestFree();
        var taken = LowDescriptors.Reserve(highest: lowest + 1);

        Assert.Contains(lowest, taken);
        Assert.All(taken, number => Assert.Equal("/dev/null", new FileInfo($"/proc/self/fd/{number}").LinkTarget));
        using var pipe = new System.IO.Pipes.AnonymousPipeServerStream(System.IO.Pipes.PipeDirection.Out,
            HandleInheritability.Inheritable);
        Assert.True(int.Parse(pipe.GetClientHandleAsString()) > lowest + 1, "a pipe end took a reserved number");
        // Asked again, nothing is left to take and nothing is given back.
        Assert.Empty(LowDescriptors.Reserve(highest: lowest + 1));
        Assert.Equal("/dev/null", new FileInfo($"/proc/self/fd/{lowest}").LinkTarget);
    }
}
