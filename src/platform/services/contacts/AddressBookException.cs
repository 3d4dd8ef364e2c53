namespace Valto;

/// <summary>The address book could not be read; the message says why and what to do.</summary>
public sealed class AddressBookException(string message, Exception? inner = null) : Exception(message, inner);
