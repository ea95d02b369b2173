namespace QKSDK;

/// <summary>Signing in and out, and what else concerns the account.</summary>
public sealed class QKAccount
{
    public static void Login() => QKPlatform.Use(platform => platform.Login());

    public static void Logout() => QKPlatform.Use(platform => platform.Logout());

    public static void Bind() => QKPlatform.Use(platform => platform.Bind());

    public static void Switch() => QKPlatform.Use(platform => platform.Switch());

    public static void RealNameAuth() => QKPlatform.Use(platform => platform.RealNameAuth());

    public static void GenCitationCode() => QKPlatform.Use(platform => platform.GenCitationCode());

    public static void LoginWithCitationCode() => QKPlatform.Use(platform => platform.LoginWithCitationCode());

    public static void Exit() => QKPlatform.Use(platform => platform.Exit());
}
