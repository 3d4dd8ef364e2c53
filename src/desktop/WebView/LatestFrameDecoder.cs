using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// Decodes page frames off the main thread, newest first: a frame that arrives while another is decoded replaces any
/// still waiting, so a slow decode never builds a queue. <c>deliver</c> runs on a worker thread.
/// </summary>
public sealed class LatestFrameDecoder(Action<Picture> deliver)
{
    byte[]? waiting;
    int draining;
    volatile bool stopped;
    int failures;

    public int Decoded { get; private set; }

    public void Offer(byte[] encoded)
    {
        if (stopped) return;
        Interlocked.Exchange(ref waiting, encoded);
        if (Interlocked.CompareExchange(ref draining, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
    }

    public void Stop() => stopped = true;

    void Drain()
    {
        while (true)
        {
            var bytes = Interlocked.Exchange(ref waiting, null);
            if (bytes is null)
            {
                Volatile.Write(ref draining, 0);
                // A frame offered between the empty look and the release is taken by this drain, not left behind.
                if (Volatile.Read(ref waiting) is null || Interlocked.CompareExchange(ref draining, 1, 0) != 0) return;
                continue;
            }
            if (stopped) continue;
            try
            {
                var picture = Picture.Decode(bytes);
                Decoded++;
                deliver(picture);
            }
            catch (InvalidDataException e)
            {
                if (Interlocked.Increment(ref failures) == 1) Log.Warning("[Valto] A web page frame could not be decoded: " + e.Message);
            }
        }
    }
}
