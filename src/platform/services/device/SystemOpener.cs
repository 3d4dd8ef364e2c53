using System.Diagnostics;

namespace Valto;

/// <summary>
/// Opens an address with the system's handler (the browser, the text-message composer): xdg-open on Linux, open on
/// macOS, the shell's opener on Windows. The address travels as one argument, never through a shell.
/// Tests replace <see cref="Handler"/> to record what would have been opened.
/// </summary>
public static class SystemOpener
{
    /// <summary>Opens one address; returns false when it could not be handed to the system.</summary>
    public static Func<string, bool> Handler { get; set; } = OpenWithSystem;

    /// <summary>
    /// Opens an address with the system (browser, text-message composer); false, with an error line, for an address
    /// that is refused or cannot be opened.
    /// </summary>
    public static bool Open(string address)
    {
        if (!IsAcceptable(address))
        {
            Log.Error("Not opening an address that is empty, starts with '-' or holds control characters");
            return false;
        }
        var scheme = SchemeOf(address);
        if (!AllowedSchemes.Contains(scheme))
        {
            // Only the scheme is named: the rest may carry a token.
            Log.Warning($"[Valto] Not opening a \"{scheme}:\" address: only http, https, mailto and sms addresses go to the system");
            return false;
        }
        return Handler(address);
    }

    /// <summary>
    /// The schemes the system is handed: web pages (the store's page among them), mail and text messages. Anything
    /// else (file:, javascript:, a handler another program registered) could run or open what no page should reach.
    /// </summary>
    public static readonly IReadOnlySet<string> AllowedSchemes = new HashSet<string>(StringComparer.Ordinal) { "http", "https", "mailto", "sms" };

    /// <summary>A leading "-" would be read by the opener as an option; control characters have no place in an address.</summary>
    public static bool IsAcceptable(string? address) =>
        !string.IsNullOrWhiteSpace(address) && !address.StartsWith('-') && !address.Any(char.IsControl);

    /// <summary>The process that opens the address on this platform.</summary>
    public static ProcessStartInfo StartInfoFor(string address)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(address) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(address);
        return info;
    }

    /// <summary>The address's scheme ("sms", "https"), or "" when it names none.</summary>
    public static string SchemeOf(string address)
    {
        var colon = address.IndexOf(':');
        return colon > 0 && Uri.CheckSchemeName(address[..colon]) ? address[..colon].ToLowerInvariant() : "";
    }

    static bool OpenWithSystem(string address)
    {
        try
        {
            var process = Process.Start(StartInfoFor(address));
            if (process == null) return false;
            // Drain the opener's output so it never blocks on a full pipe; it exits on its own.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                // xdg-open exits non-zero when no application takes the address's scheme (such as "sms:" on a desktop).
                // Only the scheme is named: the rest of an address may carry a token or a phone number.
                if (process.ExitCode != 0)
                    Log.Warning($"[Valto] Nothing on this system opened the \"{SchemeOf(address)}:\" address (the opener exited with {process.ExitCode})");
                process.Dispose();
            };
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("The system could not open the address: " + e.Message);
            return false;
        }
    }
}
