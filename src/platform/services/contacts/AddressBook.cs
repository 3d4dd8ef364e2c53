namespace Valto;

/// <summary>
/// The player's address book. <see cref="Load"/> first asks the player in an in-game dialog whether the game may read
/// it, as long as the game does not hold that permission: an "Allow" is kept in the preferences under
/// <see cref="PermissionKey"/>, a "Don't allow" only answers this request (the next one asks again). When allowed the
/// reader runs on a worker thread and one of the callbacks follows on the main thread; when not allowed neither
/// comes. <see cref="Entries"/> holds what the last successful load found.
/// </summary>
public static class AddressBook
{
    /// <summary>The stored preference that remembers that the player allowed reading the contacts.</summary>
    public const string PermissionKey = "valto.contactsPermission";
    /// <summary>The stored answer that allows reading the contacts.</summary>
    public const string Granted = "granted";
    /// <summary>
    /// The refusal earlier versions stored for good; it is no longer written, and one found is read as never asked.
    /// </summary>
    public const string Denied = "denied";

    static readonly List<(Action Loaded, Action<string> Failed)> waitingForAnswer = new();

    /// <summary>Where the contacts come from; tests put a reader of their own here.</summary>
    public static IAddressBookReader Reader { get; set; } = new VCardFileAddressBook();
    /// <summary>The contacts of the last successful load.</summary>
    public static IReadOnlyList<AddressBookEntry> Entries { get; private set; } = [];

    /// <summary>The question the player is asked before the contacts are read.</summary>
    public static string Question => $"Allow {AppInfo.ProductName} to read your contacts?";

    /// <summary>The stored answer: <see cref="Granted"/>, or "" while the game does not hold the permission.</summary>
    public static string Permission => Preferences.GetString(PermissionKey) == Granted ? Granted : "";

    /// <summary>
    /// Reads the contacts off the main thread, asking the player first unless they allowed it before; a refusal
    /// reads nothing and runs no callback. The callbacks run on the main thread.
    /// </summary>
    public static void Load(Action onLoaded, Action<string> onFailed)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        ArgumentNullException.ThrowIfNull(onFailed);
        if (Permission == Granted)
        {
            Read(onLoaded, onFailed);
            return;
        }
        waitingForAnswer.Add((onLoaded, onFailed));
        if (waitingForAnswer.Count > 1) return;   // the dialog is up already; one answer serves every request
        PermissionDialog.Ask(Question, "Allow", "Don't allow", Answered);
    }

    static void Answered(bool allowed)
    {
        var waiting = waitingForAnswer.ToArray();
        waitingForAnswer.Clear();
        if (!allowed)
        {
            // Not for good: the player may want to find friends later, and a stored "no" would leave no way back.
            Preferences.DeleteKey(PermissionKey);
            Log.Info("[Valto] The contacts are not read: the player did not allow it");
            return;
        }
        Preferences.SetString(PermissionKey, Granted);
        foreach (var (loaded, failed) in waiting) Read(loaded, failed);
    }

    static void Read(Action onLoaded, Action<string> onFailed)
    {
        var reader = Reader;
        Task.Run(() =>
        {
            try
            {
                var entries = reader.ReadAll();
                MainThreadDispatcher.Post(() =>
                {
                    Entries = entries;
                    onLoaded();
                });
            }
            catch (Exception e)
            {
                var reason = e is AddressBookException ? e.Message : "the address book could not be read: " + e.Message;
                MainThreadDispatcher.Post(() => onFailed(reason));
            }
        });
    }

    /// <summary>Forgets the entries and any request still waiting for the player's answer (for tests and sign-out).</summary>
    public static void Reset()
    {
        Entries = [];
        waitingForAnswer.Clear();
    }
}
