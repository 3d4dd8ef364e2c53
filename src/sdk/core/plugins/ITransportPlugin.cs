namespace Orvane;

/// <summary>Sends prepared calls and completes them on the main thread.</summary>
public interface ITransportPlugin : IOrvanePlugin
{
    bool IsInitialized { get; }
    void Initialize();
    /// <summary>Main thread, once per frame while initialized: deliver completed calls.</summary>
    void FrameUpdate();
    void Shutdown();
    void SimpleGetCall(string fullUrl, Action<byte[]?> successCallback, Action<string> errorCallback);
    void SimplePatchCall(string fullUrl, byte[] payload, Action<byte[]?> successCallback, Action<string> errorCallback);
    void SimplePostCall(string fullUrl, byte[] payload, Action<byte[]?> successCallback, Action<string> errorCallback);
    /// <summary>Takes a <see cref="CallRequestContainer"/> and starts it.</summary>
    void MakeAPICall(object reqContainer);
    int GetPendingMessages();
}
