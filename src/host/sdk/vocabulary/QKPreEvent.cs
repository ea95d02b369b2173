/*
 * Numbers the steps of start-up from SDK initialisation to the click that enters the game, 1 to 33
 * without gaps. Being constants, the values are compiled into the assemblies that use them, so
 * those must be rebuilt after a number changes.
 */
namespace QKSDK;

/// <summary>The steps of the start-up funnel, for <see cref="QKAnalytics.EventPreEvent"/>.</summary>
public static class QKPreEvent
{
    public const int INIT_SDK = 1;
    public const int CHK_PRIVACY_1 = 2;
    public const int BEGIN_CG = 3;
    public const int SKIP_CG = 4;
    public const int END_CG = 5;
    public const int BEGIN_LOCAL_FILE = 6;
    public const int END_LOCAL_FILE = 7;
    public const int NO_UPDATE_CONTENT = 8;
    public const int YES_UPDATE_CONTENT = 9;
    public const int BEGIN_CDN = 10;
    public const int SUC_CDN = 11;
    public const int TIP_SIZE_UPDATE = 12;
    /// <summary>
    /// Failure has the number just before success here (13, 14), as it has for real-name checks
    /// (27, 28) and login (29, 30).
    /// </summary>
    public const int UPDATE_FAIL = 13;
    public const int UPDATE_SUC = 14;
    public const int LOAD_SCENE_RESOURCE = 15;
    public const int LOAD_SCENE_RESOURCE_SUC = 16;
    /// <summary>
    /// Has a number of its own, apart from CHK_PRIVACY_1, which is 2.
    /// </summary>
    public const int CHK_PRIVACY_2 = 17;
    public const int CLICK_LOGIN_BUTTON = 18;
    public const int SHOW_MOBILE_WINDOW = 19;
    public const int SHUT_MOBILE_WINDOW = 20;
    public const int INPUT_MOBILE = 21;
    public const int CLICK_VERIFICATION_CODE = 22;
    public const int INPUT_VERIFICATION_CODE = 23;
    public const int SHOW_REALNAME_WINDOW = 24;
    public const int SHUT_REALNAME_WINDOW = 25;
    public const int INPUT_REALNAME = 26;
    public const int REALNAME_VERIFICATION_FAIL = 27;
    public const int REALNAME_VERIFICATION_SUC = 28;
    public const int LOGIN_FAIL = 29;
    public const int LOGIN_SUC = 30;
    public const int SHOW_ANNOUNCEMENT = 31;
    public const int SHUT_ANNOUNCEMENT = 32;
    public const int CLICK_ENTER_GAME = 33;
}
