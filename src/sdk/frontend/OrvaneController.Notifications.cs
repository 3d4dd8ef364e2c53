using System.Collections;
using Orvane.Models;
using Valto;

namespace Orvane;

// Notifications: the player's unread notifications shown as toasts, checked once the player has a token at
// start, after each sign-in, and when the app comes back after a long pause.
public partial class OrvaneController
{
    /// <summary>A pause at least this long (real seconds) is followed by a check when the app resumes.</summary>
    public const double ResumeCheckAfterSeconds = 60;

    internal const float NotificationToastSeconds = 2f;
    internal const float NotificationGapSeconds = 4f;

    private bool notificationCheckRunning;
    private double pausedAtRealTime = -1;

    /// <summary>True from a check's request until its last toast has been shown (or it failed).</summary>
    internal bool IsCheckingNotifications => notificationCheckRunning;

    /// <summary>Fetches the player's notifications and shows each as a toast, one every four seconds. Errors are ignored.</summary>
    public void checkNotification()
    {
        notificationCheckRunning = true;
        try
        {
            OrvaneClientAPI.GetPlayerNotifications(new GetPlayerNotificationsRequest(),
                result =>
                {
                    if (IsDestroyed) { notificationCheckRunning = false; return; }
                    try { StartRoutine(ShowNotifications(result.Notifications)); }
                    catch { notificationCheckRunning = false; throw; }
                },
                _ => notificationCheckRunning = false);
        }
        catch (OrvaneException e)
        {
            // A call that cannot even be prepared (no publishable key) is a failed check: said once, and a later
            // check still runs.
            notificationCheckRunning = false;
            Log.Error("[Orvane] The notifications could not be fetched: " + e.Message);
        }
        catch
        {
            notificationCheckRunning = false;
            throw;
        }
    }

    /// <summary>Runs a check unless one is under way: two checks at once would show the same notifications twice.</summary>
    private void CheckNotificationsOnce()
    {
        if (!notificationCheckRunning) checkNotification();
    }

    private IEnumerator ShowNotifications(List<Notification>? notifications)
    {
        try
        {
            yield return null;
            if (notifications == null) yield break;
            for (int i = 0; i < notifications.Count; i++)
            {
                var notification = notifications[i];
                Toast.show(new ToastOptions
                {
                    Title = notification.Title ?? "",
                    Content = notification.Content ?? "",
                    Duration = NotificationToastSeconds,
                    IconUrl = "",
                });
                // The gap counts only while no page is shown, as the toasts' own time does.
                yield return new WaitSecondsOutsidePages(NotificationGapSeconds);
            }
        }
        finally
        {
            notificationCheckRunning = false;
        }
    }

    private void NotePauseForNotifications(bool paused)
    {
        if (paused)
        {
            pausedAtRealTime = Clock.RealTime;
            return;
        }
        if (pausedAtRealTime < 0) return;
        double pausedFor = Clock.RealTime - pausedAtRealTime;
        pausedAtRealTime = -1;
        if (pausedFor >= ResumeCheckAfterSeconds && !string.IsNullOrEmpty(savedToken)) CheckNotificationsOnce();
    }
}
