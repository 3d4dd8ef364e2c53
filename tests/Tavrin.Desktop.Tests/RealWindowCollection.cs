namespace Tavrin.Desktop.Tests;

/// <summary>
/// Tests that open the program's window share one display, and every window opens at its middle: run in
/// parallel, one test's window would cover another's and take the pointer clicks meant for it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RealWindowCollection
{
    public const string Name = "windows on the shared display";
}
