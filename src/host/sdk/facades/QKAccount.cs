namespace QKSDK;

/// <summary>Signing in and out, and what else concerns the account.</summary>
public sealed class QKAccount
{
    public static void Login() => QKPlatform.Active.Login();

    public static void Logout() => QKPlatform.Active.Logout();

    public static void Bind() => QKPlatform.Active.Bind();

    public static void Switch() => QKPlatform.Active.Switch();

    public static void RealNameAuth() => QKPlatform.Active.RealNameAuth();

    public static void GenCitationCode() => QKPlatform.Active.GenCitationCode();

    public static void LoginWithCitationCode() => QKPlatform.Active.LoginWithCitationCode();

    public static void Exit() => QKPlatform.Active.Exit();
}
