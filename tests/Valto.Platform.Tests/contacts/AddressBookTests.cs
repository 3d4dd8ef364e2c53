/*
 * Tests the contact permission question and the loading behind it, using a vCard file in a
 * temporary folder. AddressBook is static, so the constructor resets it and swaps in a reader for
 * that file, and Dispose puts the former reader back. Load turns either callback into a line in
 * heard, and tests step the engine until a line arrives. Preferences live in memory for the test,
 * so an answer stored by one test does not reach the next.
 */
using Valto;

namespace Valto.Platform.Tests.Contacts;

[Collection(EngineCollection.Name)]
public sealed class AddressBookTests : EngineFixture
{
    /// <summary>
    /// Initializers of a derived class run before those of its base, so the preferences are
    /// isolated before the engine is created, and previousReader is taken before the constructor
    /// replaces it.
    /// </summary>
    readonly IDisposable prefs = Preferences.Isolate(PreferenceStore.InMemory());
    readonly IAddressBookReader previousReader = AddressBook.Reader;
    readonly string folder = Directory.CreateTempSubdirectory("tavrin-contacts-").FullName;
    readonly List<string> heard = new();

    public AddressBookTests()
    {
        AddressBook.Reset();
        AddressBook.Reader = new VCardFileAddressBook { Path = Path.Combine(folder, "contacts.vcf") };
    }

    public override void Dispose()
    {
        AddressBook.Reader = previousReader;
        AddressBook.Reset();
        prefs.Dispose();
        Directory.Delete(folder, true);
        base.Dispose();
    }

    void Load() => AddressBook.Load(() => heard.Add("loaded " + AddressBook.Entries.Count), reason => heard.Add("failed " + reason));

    /// <summary>
    /// Sleeping between frames gives the load real time to finish. The wait ends after 300 rounds,
    /// at least 1.5 seconds, without failing; the caller's own assertion then reports the empty
    /// list.
    /// </summary>
    void StepUntilHeard()
    {
        for (var i = 0; i < 300 && heard.Count == 0; i++) { Engine.Step(Frame); Thread.Sleep(5); }
    }

    void Write(string text) => File.WriteAllText(Path.Combine(folder, "contacts.vcf"), text);

    [Fact]
    public void The_player_is_asked_once_and_allowing_reads_the_book()
    {
        Write("BEGIN:VCARD\nVERSION:3.0\nFN:Ada\nTEL:1\nEND:VCARD\nBEGIN:VCARD\nFN:Bo\nEND:VCARD\n");
        var productName = AppInfo.ProductName;
        AppInfo.ProductName = "Skyline Run";
        // The name is changed only while the first request runs. The question checked below still
        // shows it, so the text is settled when the dialog is made.
        try { Load(); }
        finally { AppInfo.ProductName = productName; }
        Load();                                   // a second request while the question is up shares its answer
        var dialog = Assert.Single(Engine.FindAll<PermissionDialog>());
        Assert.Equal("Allow Skyline Run to read your contacts?", dialog.Question);
        Assert.Empty(heard);

        Engine.Step(Frame);
        dialog.AllowButton.Click();
        StepUntilHeard();
        // StepUntilHeard stops at the first line, so the second request gets up to 20 more frames
        // for its own.
        for (var i = 0; i < 20 && heard.Count < 2; i++) { Engine.Step(Frame); Thread.Sleep(5); }
        Assert.Equal(new[] { "loaded 2", "loaded 2" }, heard);
        Assert.Equal(AddressBook.Granted, Preferences.GetString(AddressBook.PermissionKey));
        Assert.Empty(Engine.FindAll<PermissionDialog>());

        // StepUntilHeard returns at once while heard holds anything, so it must be emptied before
        // the next wait.
        heard.Clear();
        Load();                                   // remembered: no question this time
        Assert.Empty(Engine.FindAll<PermissionDialog>());
        StepUntilHeard();
        Assert.Equal(new[] { "loaded 2" }, heard);
        Assert.Equal("Ada", AddressBook.Entries[0].Name);
    }

    [Theory]
    [InlineData("")]
    [InlineData(AddressBook.Denied)]   // stored for good by earlier versions
    public void Not_allowing_gives_neither_callback_and_the_next_request_asks_again(string stored)
    {
        if (stored.Length > 0) Preferences.SetString(AddressBook.PermissionKey, stored);
        Write("BEGIN:VCARD\nFN:Ada\nEND:VCARD\n");
        Load();
        Engine.Step(Frame);
        Assert.Single(Engine.FindAll<PermissionDialog>()).DenyButton.Click();
        // These extra frames would bring out a callback that came late. A refusal leaves no stored
        // permission, which is why the next Load asks again.
        for (var i = 0; i < 10; i++) Engine.Step(Frame);
        Assert.Empty(Engine.FindAll<PermissionDialog>());
        Assert.Empty(heard);
        Assert.Equal("", AddressBook.Permission);

        Load();
        Engine.Step(Frame);
        Assert.Single(Engine.FindAll<PermissionDialog>()).AllowButton.Click();
        StepUntilHeard();
        Assert.Equal(new[] { "loaded 1" }, heard);
        Assert.Equal(AddressBook.Granted, AddressBook.Permission);
    }

    [Fact]
    public void A_missing_book_fails_with_a_reason_that_says_where_it_was_looked_for()
    {
        // Permission stored beforehand skips the question, so with no file written the failure
        // comes from the reader.
        Preferences.SetString(AddressBook.PermissionKey, AddressBook.Granted);
        Load();
        StepUntilHeard();
        var line = Assert.Single(heard);
        Assert.StartsWith("failed there is no address book at " + Path.Combine(folder, "contacts.vcf"), line);
        Assert.Contains(VCardFileAddressBook.FileVariable, line);
    }

    [Fact]
    public void A_folder_of_cards_is_read_in_name_order()
    {
        var cards = Path.Combine(folder, "contacts.vcf");
        Directory.CreateDirectory(cards);
        // The files are written in reverse name order, so creation order would give the wrong
        // result. The text file holds a well-formed card and must be passed over for its
        // extension.
        File.WriteAllText(Path.Combine(cards, "b.vcf"), "BEGIN:VCARD\nFN:Second\nEND:VCARD\n");
        File.WriteAllText(Path.Combine(cards, "a.vcf"), "BEGIN:VCARD\nFN:First\nEND:VCARD\n");
        File.WriteAllText(Path.Combine(cards, "notes.txt"), "BEGIN:VCARD\nFN:Not a card file\nEND:VCARD\n");
        Assert.Equal(new[] { "First", "Second" }, AddressBook.Reader.ReadAll().Select(e => e.Name));
    }
}
