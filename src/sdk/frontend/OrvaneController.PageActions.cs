using System.Globalization;
using System.Text;
using Orvane.Models;
using Valto;

namespace Orvane;

// The page actions that reach outside the web view: the address book, invitations by text message, currency.
public partial class OrvaneController
{
    /// <summary>Reads the address book (the player is asked first) and uploads every name with its numbers.</summary>
    public void GetContacts() => AddressBook.Load(OnLoadContacts, OnLoadContactsFailed);

    /// <summary>Uploads the address book's names and phone numbers once the platform has read them.</summary>
    public void OnLoadContacts()
    {
        var entries = AddressBook.Entries;
        if (entries.Count == 0) return;
        var contacts = new List<Contact>();
        foreach (var entry in entries)
            foreach (var phone in entry.Phones)
                contacts.Add(new Contact { Name = entry.Name, PhoneNumber = phone.Number });
        try
        {
            OrvaneClientAPI.UploadContacts(new UploadContactsRequest { Contacts = contacts }, _ => { },
                error => Log.Error(error.GenerateErrorReport()), null, null, 0);
        }
        catch (OrvaneException e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>Logs why the address book could not be read.</summary>
    public void OnLoadContactsFailed(string reason) => Log.Error("[Orvane]: Error getting contacts: " + reason);

    /// <summary>Opens the text-message composer with an invitation to the game's store page, then hides the page.</summary>
    public void InviteFriend(string message)
    {
        if (!message.Contains("phone_number=") || !message.Contains("game_name=") || !message.Contains("android_id=")) return;
        var phoneNumber = ParameterValue(message, "phone_number=");
        var gameName = ParameterValue(message, "game_name=");
        var applicationId = ParameterValue(message, "android_id=");
        SystemOpener.Open(InvitationAddress(phoneNumber, gameName, applicationId, OrvaneSettings.StoreHost));
        Hide();
    }

    /// <summary>The "sms:" address of an invitation; the number and the text are both escaped, so neither can add
    /// parameters of its own to the address.</summary>
    public static string InvitationAddress(string phoneNumber, string gameName, string applicationId, string storeHost)
    {
        var text = "Hey - I'm playing a game called " + gameName + " and I think you'd like it. Download it here: "
                   + "https://" + storeHost + "/store/apps/details?id=" + applicationId;
        return "sms:" + EscapePhoneNumber(phoneNumber) + "?body=" + Uri.EscapeDataString(text);
    }

    /// <summary>Digits, "+", "*" and the unreserved characters stay; everything else is percent-encoded from its
    /// UTF-8 bytes ("#" too: left bare it would start the address's fragment and cut off the text).</summary>
    public static string EscapePhoneNumber(string phoneNumber)
    {
        var sb = new StringBuilder(phoneNumber.Length);
        Span<byte> bytes = stackalloc byte[4];
        foreach (var rune in phoneNumber.EnumerateRunes())
        {
            if (rune.IsAscii && (char.IsAsciiLetterOrDigit((char)rune.Value) || "+*-._~".Contains((char)rune.Value)))
            {
                sb.Append((char)rune.Value);
                continue;
            }
            var n = rune.EncodeToUtf8(bytes);
            for (var i = 0; i < n; i++) sb.Append('%').Append(bytes[i].ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Hands an amount of currency to the host app through <see cref="DidBuyCurrency"/>; the page stays.</summary>
    public void ConvertCurrency(string message)
    {
        if (!message.Contains("amount=") || !message.Contains("points=") || !message.Contains("currency=")) return;
        RaiseDidBuyCurrency(ParseAmount(ParameterValue(message, "amount=")));
    }

    /// <summary>A whole 32-bit number with optional blanks around it and an optional sign; anything else is 0.</summary>
    public static int ParseAmount(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out var amount) ? amount : 0;

    /// <summary>The text after the first occurrence of the key, up to the next "&amp;" or the end; not percent-decoded.</summary>
    public static string ParameterValue(string message, string key)
    {
        var at = message.IndexOf(key, StringComparison.Ordinal);
        if (at < 0) return "";
        var start = at + key.Length;
        var end = message.IndexOf('&', start);
        return end < 0 ? message[start..] : message[start..end];
    }
}
