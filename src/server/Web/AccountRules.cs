namespace Orvane.Server.Web;

/// <summary>What a named account's name and password must look like.</summary>
public static class AccountRules
{
    public const int MinNameLength = 3, MaxNameLength = 24, MinPasswordLength = 8, MaxPasswordLength = 128;

    /// <summary>Null when the name is acceptable, else the reason to show.</summary>
    public static string? CheckName(string name)
    {
        if (name.Length < MinNameLength || name.Length > MaxNameLength)
            return $"Choose a name of {MinNameLength} to {MaxNameLength} characters.";
        if (!name.All(c => char.IsLetterOrDigit(c) || c is '_' or '-' or '.'))
            return "Use only letters, digits, '_', '-' and '.' in your name.";
        // Some letters draw as blanks (Hangul fillers); the name becomes the nickname others see.
        return Features.Common.NameRules.Problem(name);
    }

    public static string? CheckPassword(string password) =>
        password.Length < MinPasswordLength || password.Length > MaxPasswordLength
            ? $"Choose a password of {MinPasswordLength} to {MaxPasswordLength} characters."
            : null;

    /// <summary>Names are unique regardless of case, so "Ana" and "ana" are one account.</summary>
    public static string Normalize(string name) => name.Trim().ToLowerInvariant();
}
