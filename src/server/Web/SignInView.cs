namespace Orvane.Server.Web;

public sealed record SignInView
{
    /// <summary>"sign_in" or "create".</summary>
    public string Mode = "sign_in";
    public string Name = "";
    public string? Error;
    /// <summary>The form's anti-forgery value, also sent as a same-site cookie.</summary>
    public string Csrf = "";
}
