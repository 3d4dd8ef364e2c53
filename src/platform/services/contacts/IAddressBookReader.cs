namespace Valto;

/// <summary>Where the address book comes from. <see cref="ReadAll"/> runs on a worker thread; it throws
/// <see cref="AddressBookException"/> with a reason a person can act on.</summary>
public interface IAddressBookReader
{
    /// <summary>Every contact; may be slow, and is called off the main thread.</summary>
    IReadOnlyList<AddressBookEntry> ReadAll();
}
