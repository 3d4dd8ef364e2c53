namespace Valto;

/// <summary>One person of the address book, as the reader found them.</summary>
public sealed record AddressBookEntry
{
    /// <summary>The contact's id in its source.</summary>
    public string Id = "";
    /// <summary>The contact's name.</summary>
    public string Name = "";
    /// <summary>The contact's phone numbers.</summary>
    public IReadOnlyList<AddressBookPhone> Phones = [];
    /// <summary>The contact's e-mail addresses.</summary>
    public IReadOnlyList<AddressBookEmail> Emails = [];
    /// <summary>Names of related people (vCard RELATED), as written.</summary>
    public IReadOnlyList<string> Connections = [];
    /// <summary>The photo's encoded bytes when the card carries one inline; null otherwise.</summary>
    public byte[]? Photo;
}
