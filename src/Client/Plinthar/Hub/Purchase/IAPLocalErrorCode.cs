namespace Plinthar.Hub.Purchase;

/// <summary>The purchase hub's own failure codes; backend and transport failures keep their error codes.</summary>
public enum IAPLocalErrorCode
{
    ORDER_MISS = -10,
    LOGIC_ERROR = -11,
    CALLBACK_MISS = -100,
    OWNED_FORCE_REMOVE = -101,
    READ_UNFINISHED_ORDER = -102,
    SAVE_UNFINISHED_ORDER = -103,
    FINISH_ORDER_FAILED = -104,
    ORDER_DIFF = -10000,
    OWNED_REWARDED = -10001,
    PURCHASE_ERROR = -10002,
    DEFERED = -10003,
    LAUNCH_FAILED = -10004,
}
