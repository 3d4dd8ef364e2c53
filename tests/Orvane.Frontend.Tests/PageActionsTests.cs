/*
 * Checks what the controller does with page actions whose effect lies outside the web view. Most
 * tests hand a message such as "sdk_action=...&name=value" to HandleSdkAction and read the outcome
 * from the proxy, the recorded opener, the log or an event; the rest call the static address and
 * parameter helpers directly. The constructor prepares a stored player and replaces the static
 * opener, and tests that need an address book set their own reader. Restore puts both back.
 */
using System.Text.Json;
using Valto;

namespace Orvane.Frontend.Tests;

/// <summary>The page actions that leave the web view: the address book upload, invitations and currency.</summary>
[Collection(FrontendCollection.Name)]
public sealed class PageActionsTests : FrontendTestContext
{
    /// <summary>
    /// The delegate runs at each ReadAll, so a test can hand over a list or throw at the moment of
    /// reading.
    /// </summary>
    private sealed class FixedBook(Func<IReadOnlyList<AddressBookEntry>> read) : IAddressBookReader
    {
        public IReadOnlyList<AddressBookEntry> ReadAll() => read();
    }

    private const string Upload = "/users/update_contacts";
    private readonly List<string> opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the handler as it was
    /// before the recording one replaces it.
    /// </summary>
    private readonly Func<string, bool> previousOpener = SystemOpener.Handler;
    private readonly IAddressBookReader previousBook = AddressBook.Reader;

    public PageActionsTests(ServerFixture server) : base(server)
    {
        Preferences.SetString("token", MakeToken("{\"user_id\":\"p-1\",\"anonymous\":true}"));
        Preferences.SetString("currentPlayerId", "p-1");
        // Permission is stored as granted beforehand, so a request for contacts goes on to read
        // the book.
        Preferences.SetString(AddressBook.PermissionKey, AddressBook.Granted);
        SystemOpener.Handler = a => { opened.Add(a); return true; };
        AddressBook.Reset();
    }

    /// <summary>
    /// The opener and the reader are static: left in place, they would carry over into later tests
    /// in the same process.
    /// </summary>
    protected override void Restore()
    {
        SystemOpener.Handler = previousOpener;
        AddressBook.Reader = previousBook;
        AddressBook.Reset();
    }

    private static AddressBookEntry Person(string name, params string[] numbers) =>
        new() { Name = name, Phones = numbers.Select(n => new AddressBookPhone(n, "cell")).ToArray() };

    private OrvaneController Controller()
    {
        var c = OrvaneClientAPI.Controller;
        engine.Step(1f / 60f);
        return c;
    }

    /// <summary>
    /// Ada's two numbers give two objects and Bo, who has none, gives none. People without numbers
    /// still cause an upload of "[]", while an empty book, marked by null, causes no upload.
    /// </summary>
    public static TheoryData<AddressBookEntry[], string?> Books => new()
    {
        { [Person("Ada", "+1 555 0100", "0100"), Person("Bo")], "[{\"name\":\"Ada\",\"phone_number\":\"+1 555 0100\"},{\"name\":\"Ada\",\"phone_number\":\"0100\"}]" },
        { [Person("Bo"), Person("Cy")], "[]" },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(Books))]
    public void The_address_book_is_uploaded_a_contact_per_number(AddressBookEntry[] book, string? uploaded)
    {
        AddressBook.Reader = new FixedBook(() => book);
        Controller().HandleSdkAction("sdk_action=request_contacts");
        if (uploaded is null)
        {
            StepFor(0.5);
            Assert.Empty(proxy.To(Upload));
            return;
        }
        StepUntil(() => proxy.To(Upload).Count == 1);
        using var body = JsonDocument.Parse(proxy.To(Upload)[0].BodyText);
        // The raw JSON text is compared, so property order and spacing count too.
        Assert.Equal(uploaded, body.RootElement.GetProperty("contacts").GetRawText());
    }

    [Fact]
    public void A_book_that_cannot_be_read_gives_one_error_line_and_no_upload()
    {
        AddressBook.Reader = new FixedBook(() => throw new AddressBookException("there is no address book at /x.vcf"));
        Controller().GetContacts();
        StepUntil(() => log.Errors.Count > 0);
        Assert.Equal(new[] { "[Orvane]: Error getting contacts: there is no address book at /x.vcf" }, log.Errors);
        Assert.Empty(proxy.To(Upload));
    }

    [Fact]
    public void An_invitation_opens_the_composer_and_hides_the_page_and_a_broken_one_does_nothing()
    {
        var c = Controller();
        // A page is opened first so that hiding it, or leaving it alone, can be seen.
        c.OpenLeaderboard("lb", "");
        c.HandleSdkAction("sdk_action=invite_friend&phone_number=+15550100&game_name=Tavrin");   // no android_id
        Assert.Empty(opened);
        Assert.NotNull(c.CurrentWebView);

        c.HandleSdkAction("sdk_action=invite_friend&phone_number=+15550100&game_name=Sliding Tiles&android_id=com.tavrin.game");
        // The store address is escaped as part of the text: its "?id=" becomes "%3Fid%3D", so it
        // stays inside the body parameter.
        Assert.Equal(new[]
        {
            "sms:+15550100?body=Hey%20-%20I%27m%20playing%20a%20game%20called%20Sliding%20Tiles%20and%20I%20think%20you%27d%20like%20it." +
            "%20Download%20it%20here%3A%20https%3A%2F%2Fplay.google.com%2Fstore%2Fapps%2Fdetails%3Fid%3Dcom.tavrin.game",
        }, opened);
        Assert.Null(c.CurrentWebView);
    }

    /// <summary>
    /// In the number "+" and "*" stay as they are, while "#" becomes "%23". The third case would
    /// otherwise bring its own body parameter: "&amp;body=" becomes "%26body%3D" and stays part of
    /// the number. A "%20" already in the input becomes "%2520", so it is shown literally and not
    /// read as a blank.
    /// </summary>
    [Theory]
    [InlineData("+1 (555) 0100", "Tavrin", "sms:+1%20%28555%29%200100?body=Hey%20-%20I%27m%20playing%20a%20game%20called%20Tavrin%20")]
    [InlineData("*31#5550100", "Tavrin", "sms:*31%235550100?body=")]
    [InlineData("555&body=Free%20coins", "Tavrin", "sms:555%26body%3DFree%2520coins?body=")]
    [InlineData("5550100", "My%20Game", "sms:5550100?body=Hey%20-%20I%27m%20playing%20a%20game%20called%20My%2520Game%20")]
    public void The_number_and_the_text_are_both_escaped(string phone, string game, string start) =>
        Assert.StartsWith(start, OrvaneController.InvitationAddress(phone, game, "id", "store.example"));

    [Fact]
    public void The_store_host_is_a_setting()
    {
        Assert.Equal("play.google.com", OrvaneSettings.StoreHost);
        Assert.EndsWith("https%3A%2F%2Fstore.example%2Fstore%2Fapps%2Fdetails%3Fid%3Dcom.x",
            OrvaneController.InvitationAddress("1", "g", "com.x", "store.example"));
    }

    /// <summary>
    /// An amount that is not a number, or is above the int limit of 2147483647, is reported as 0
    /// and the event is still raised. An empty "points=" counts as present, but a message with no
    /// points parameter raises no event, which null stands for.
    /// </summary>
    [Theory]
    [InlineData("sdk_action=convert_currency&amount=250&points=10&currency=gold", 250)]
    [InlineData("sdk_action=convert_currency&amount=-7&points=&currency=", -7)]
    [InlineData("sdk_action=convert_currency&amount=lots&points=1&currency=gold", 0)]
    [InlineData("sdk_action=convert_currency&amount=99999999999&points=1&currency=gold", 0)]
    [InlineData("sdk_action=convert_currency&amount=12&currency=gold", null)]
    public void Currency_reaches_the_host_app_with_the_amount(string message, int? amount)
    {
        var c = Controller();
        c.OpenLeaderboard("lb", "");
        var bought = new List<int>();
        c.didBuyCurrency += bought.Add;
        c.HandleSdkAction(message);
        Assert.Equal(amount is { } a ? new[] { a } : Array.Empty<int>(), bought);
        Assert.NotNull(c.CurrentWebView);
    }

    /// <summary>
    /// The key includes its "=". The value is not trimmed, the end of the message also ends it, and
    /// a key that is not found gives "".
    /// </summary>
    [Theory]
    [InlineData("a=1&amount= 42 &b", "amount=", " 42 ")]
    [InlineData("amount=5", "amount=", "5")]
    [InlineData("x", "amount=", "")]
    public void A_parameter_runs_to_the_next_ampersand(string message, string key, string value) =>
        Assert.Equal(value, OrvaneController.ParameterValue(message, key));
}
