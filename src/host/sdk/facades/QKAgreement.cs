namespace QKSDK;

/// <summary>The user agreement, and whether the player has accepted it.</summary>
public sealed class QKAgreement
{
    public static void OpenAgreement() => QKPlatform.Use(platform => platform.OpenAgreement());

    public static void ShowAgreement() => QKPlatform.Use(platform => platform.ShowAgreement());

    public static void SetAgreementDefault() => QKPlatform.Use(platform => platform.SetAgreementDefault());

    public static bool GetAgreementState() => QKPlatform.Use(platform => platform.GetAgreementState());
}
