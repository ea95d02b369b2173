namespace QKSDK;

/// <summary>The kinds of SDK callback, for a game that sorts its results by kind.</summary>
public enum QKCallbackType
{
    INIT = 0,
    LOGIN = 1,
    LOGOUT = 2,
    PAY = 3,
    SHARE = 4,
    BIND = 5,
    ID = 6,
    GENCITATION_CODE = 7,
    LOGIN_CITATION_CODE = 8,
    TRANSLATE_WITH_TEXT = 9,
    PRIVACYAUTHORIZATION = 10,
    UPDATE_VOUCHER_NUM = 11,
    PAY_VOUCHER_INFO = 12,
    CENTER_RECEIVE_GIFT = 13,
    CENTER_INIT = 14,
    CENTER_CLICK = 15,
    PRIVACYONLY = 16,
    PERIOD_CANCEL = 17,
    COOL_PERIOD_DELETE_SUCCESS = 18,
    DELETE_ACCOUNT = 19,
    QUERY_PRODUCT_DETAILS = 20,
}
