namespace Valto;

/// <summary>A phone number as written, and its kind in lower case ("cell", "home,voice"; "" when the card names none).</summary>
public readonly record struct AddressBookPhone(string Number, string Type);
