namespace Orvane;

/// <summary>Sends prepared calls and completes them on the main thread.</summary>
public interface ITransportPlugin : IOrvanePlugin
{
    /// <summary>Whether <see cref="Initialize"/> has run.</summary>
    bool IsInitialized { get; }
    /// <summary>Prepares the transport; the pipeline calls it before the first call.</summary>
    void Initialize();
    /// <summary>Main thread, once per frame while initialized: deliver completed calls.</summary>
    void FrameUpdate();
    /// <summary>Stops the transport's work; calls still pending are dropped.</summary>
    void Shutdown();
    /// <summary>A raw GET outside the pipeline: the reply bytes, or an error text.</summary>
    void SimpleGetCall(string fullUrl, Action<byte[]?> successCallback, Action<string> errorCallback);
    /// <summary>A raw PATCH outside the pipeline: the reply bytes, or an error text.</summary>
    void SimplePatchCall(string fullUrl, byte[] payload, Action<byte[]?> successCallback, Action<string> errorCallback);
    /// <summary>A raw POST outside the pipeline: the reply bytes, or an error text.</summary>
    void SimplePostCall(string fullUrl, byte[] payload, Action<byte[]?> successCallback, Action<string> errorCallback);
    /// <summary>Takes a <see cref="CallRequestContainer"/> and starts it.</summary>
    void MakeAPICall(object reqContainer);
    /// <summary>The number of calls handed over and not completed yet.</summary>
    int GetPendingMessages();
}
