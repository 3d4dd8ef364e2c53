namespace Orvane.Json;

/// <summary>Reads one member of a record.</summary>
public delegate object? GetDelegate(object source);

/// <summary>Writes one member of a record.</summary>
public delegate void SetDelegate(object source, object? value);

/// <summary>Creates an instance: no arguments, or the length or capacity for arrays and lists.</summary>
public delegate object ConstructorDelegate(params object?[] args);
