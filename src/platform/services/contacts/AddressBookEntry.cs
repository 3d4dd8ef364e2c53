namespace Valto;

/// <summary>One person of the address book, as the reader found them.</summary>
public sealed record AddressBookEntry
{
    public string Id = "";
    public string Name = "";
    public IReadOnlyList<AddressBookPhone> Phones = [];
    public IReadOnlyList<AddressBookEmail> Emails = [];
    /// <summary>Names of related people (vCard RELATED), as written.</summary>
    public IReadOnlyList<string> Connections = [];
    /// <summary>The photo's encoded bytes when the card carries one inline; null otherwise.</summary>
    public byte[]? Photo;
}
