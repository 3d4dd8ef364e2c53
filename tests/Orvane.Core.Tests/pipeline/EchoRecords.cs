/*
 * Request and result share the fields Text and Index, letting tests match replies to calls.
 */
using Orvane.Models;

namespace Orvane.Core.Tests.Pipeline;

public class EchoRequest : OrvaneRequestCommon
{
    public string? Text;
    public int Index;
}

public class EchoResult : OrvaneResultCommon
{
    public string? Text;
    public int Index;
}

public enum TransportKind
{
    Threaded,
    Engine,
}
