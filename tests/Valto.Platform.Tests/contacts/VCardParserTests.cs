/*
 * Feeds vCard text to VCardParser.Parse and compares the entries that come back. The theory runs
 * single cards of versions 2.1, 3.0 and 4.0, built by Card and listed in Cards. The facts cover
 * what a single card cannot show: several cards in one text, and text without a complete card.
 */
using Valto;

namespace Valto.Platform.Tests.Contacts;

public class VCardParserTests
{
    /// <summary>
    /// Ends lines with CRLF, the last one included, while other tests use a bare LF, so the parser
    /// has to take both.
    /// </summary>
    static string Card(params string[] lines) => string.Join("\r\n", ["BEGIN:VCARD", .. lines, "END:VCARD"]) + "\r\n";

    /// <summary>
    /// A row holds the text, the expected name and the phones as "number|types"; a phone without a
    /// type ends in a bare bar, as in "1234|". In the 2.1 row the two UTF-8 bytes of one ü, C3 and
    /// BC, lie on either side of the soft break, so lines must be joined before bytes become text.
    /// In ISO-8859-1 the single byte E9 is é.
    /// </summary>
    public static TheoryData<string, string, string[]> Cards => new()
    {
        // vCard 3.0: FN wins over N, TYPE lists in lower case, a grouped property.
        { Card("VERSION:3.0", "N:Lovelace;Ada;;;", "FN:Ada Lovelace", "TEL;TYPE=CELL,VOICE:+44 20 7946 0000", "item1.TEL;TYPE=HOME:020 1234"),
          "Ada Lovelace", ["+44 20 7946 0000|cell,voice", "020 1234|home"] },
        // vCard 4.0: quoted TYPE values, tel: URIs, a name only in N (prefix given family suffix).
        { Card("VERSION:4.0", "N:Hopper;Grace;Brewster;Rear Adm.;", "TEL;VALUE=uri;TYPE=\"work,voice\":tel:+1-555-0100"),
          "Rear Adm. Grace Brewster Hopper", ["+1-555-0100|work,voice"] },
        // Folded lines: a leading blank or tab continues the line before, in the middle of a word too.
        { Card("VERSION:3.0", "FN:Marie Sk", " łodowska-Cu", "\trie", "TEL:12", " 34"), "Marie Skłodowska-Curie", ["1234|"] },
        // vCard 2.1: bare kinds, quoted-printable UTF-8 with a soft line break, escaped text.
        { Card("VERSION:2.1", "FN;CHARSET=UTF-8;ENCODING=QUOTED-PRINTABLE:J=C3=BCrgen M=C3=", "=BCller", "TEL;CELL;PREF:0151 000"),
          "Jürgen Müller", ["0151 000|cell,pref"] },
        { Card("VERSION:2.1", "FN;CHARSET=ISO-8859-1;ENCODING=QUOTED-PRINTABLE:Ren=E9e", "NOTE:ignored"), "Renée", [] },
        { Card("VERSION:3.0", "FN:Smith\\, John\\; Jr.", "EMAIL;TYPE=INTERNET:j@example.org"), "Smith, John; Jr.", [] },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void Names_and_numbers_are_read_from_each_version(string text, string name, string[] phones)
    {
        var entry = Assert.Single(VCardParser.Parse(text));
        Assert.Equal(name, entry.Name);
        Assert.Equal(phones, entry.Phones.Select(p => p.Number + "|" + p.Type));
    }

    [Fact]
    public void A_file_of_several_cards_keeps_their_order_and_skips_what_lies_between()
    {
        var text = "garbage line\n" + Card("VERSION:3.0", "UID:u1", "FN:One", "EMAIL;TYPE=work:one@example.org", "RELATED;TYPE=friend:Two")
                   + "\n" + Card("VERSION:3.0", "FN:Two", "PHOTO;ENCODING=b;TYPE=PNG:iVBORw0=")
                   + Card("VERSION:4.0", "FN:Three", "PHOTO:data:image/png;base64,AAEC");
        var entries = VCardParser.Parse(text);
        Assert.Equal(new[] { "One", "Two", "Three" }, entries.Select(e => e.Name));
        Assert.Equal("u1", entries[0].Id);
        // This card has no UID, and its id is its zero-based position in the file.
        Assert.Equal("1", entries[1].Id);
        Assert.Equal(new AddressBookEmail("one@example.org", "work"), Assert.Single(entries[0].Emails));
        Assert.Equal("Two", Assert.Single(entries[0].Connections));
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D }, entries[1].Photo![..5]);
        // The value is a data URI, so only the part after the comma is base64: AAEC decodes to 0,
        // 1, 2.
        Assert.Equal(new byte[] { 0, 1, 2 }, entries[2].Photo);
        Assert.Empty(entries[1].Phones);
    }

    [Fact]
    public void An_unfinished_card_is_dropped_and_an_empty_text_has_no_entries()
    {
        Assert.Empty(VCardParser.Parse(""));
        // END:VCARD is missing, so the name already read must not surface as an entry.
        Assert.Empty(VCardParser.Parse("BEGIN:VCARD\nFN:Cut short\n"));
    }
}
