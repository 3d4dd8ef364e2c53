/*
 * Checks that repeated requests to return startup memory share one task, which ends in a blocking,
 * compacting collection of the oldest generation. The state is static, so the test resets it
 * before and after.
 */
namespace Tavrin.Desktop.Tests;

[Collection(EmbeddedBackendCollection.Name)]
public class StartupMemoryReturnTests
{
    [Fact]
    public async Task Starting_memory_is_returned_once_by_a_compacting_full_collection_however_often_it_is_asked()
    {
        StartupMemoryReturn.Reset();
        try
        {
            int fullBefore = GC.CollectionCount(GC.MaxGeneration);
            StartupMemoryReturn.Schedule(TimeSpan.Zero);
            var first = StartupMemoryReturn.Done;
            StartupMemoryReturn.Schedule(TimeSpan.Zero);
            StartupMemoryReturn.Schedule(TimeSpan.FromMilliseconds(1));
            Assert.Same(first, StartupMemoryReturn.Done);
            await first.WaitAsync(TimeSpan.FromSeconds(30));

            // The count shows only that a full collection ran; the memory info below shows that a
            // blocking one compacted.
            Assert.True(GC.CollectionCount(GC.MaxGeneration) > fullBefore);
            var last = GC.GetGCMemoryInfo(GCKind.FullBlocking);
            Assert.Equal(GC.MaxGeneration, last.Generation);
            Assert.True(last.Compacted);
        }
        finally
        {
            StartupMemoryReturn.Reset();
        }
    }
}
