namespace Valto;

/// <summary>An e-mail address and its kind in lower case ("" when the card names none).</summary>
public readonly record struct AddressBookEmail(string Address, string Type);
