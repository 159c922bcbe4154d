/*
 * Holds activity and payment figures, which ProfileGlobal exposes whole as ActiveData and partly
 * under revenue names. The Active setters pass false as the last argument of Set and the Paid
 * setters pass true, a difference to keep when adding a value.
 */
using Plinthar.Hub.Profile.Base;

namespace Plinthar.Hub.Profile.DataV2;

/// <summary>Verified purchases, the revenue of each day after install, and the active days.</summary>
public sealed class ProfilePaymentData : ProfileBase
{
    private ulong activeTimeLast;
    private uint activeDaysTotal;
    private uint activeDaysContinuous;
    private ulong activePaid;
    /// <summary>
    /// Readonly because loading and clearing work on this same map. Both flags are off, unlike
    /// those of ProfileGlobal's extensions, whose changes are saved and pushed at once.
    /// </summary>
    private readonly ProfileDict<int, ulong> activePaidDays = new(false, false);
    private uint paidCount;
    private ulong paidTotal;
    private ulong paidTimeFirst;
    private ulong paidTimeLast;

    public ulong ActiveTimeLast
    {
        get => activeTimeLast;
        set => Set(ref activeTimeLast, value, false);
    }

    public uint ActiveDaysTotal
    {
        get => activeDaysTotal;
        set => Set(ref activeDaysTotal, value, false);
    }

    public uint ActiveDaysContinuous
    {
        get => activeDaysContinuous;
        set => Set(ref activeDaysContinuous, value, false);
    }

    public ulong ActivePaid
    {
        get => activePaid;
        set => Set(ref activePaid, value, false);
    }

    /// <summary>Day index after install -> US cents paid on that day; the most recent 30 days are kept.</summary>
    public ProfileDict<int, ulong> ActivePaidDays => activePaidDays;

    public uint PaidCount
    {
        get => paidCount;
        set => Set(ref paidCount, value, true);
    }

    public ulong PaidTotal
    {
        get => paidTotal;
        // Set stores the value it is given, so a caller adding a purchase must assign the new sum:
        // 499 plus 199 is assigned as 698.
        set => Set(ref paidTotal, value, true);
    }

    public ulong PaidTimeFirst
    {
        get => paidTimeFirst;
        set => Set(ref paidTimeFirst, value, true);
    }

    public ulong PaidTimeLast
    {
        get => paidTimeLast;
        set => Set(ref paidTimeLast, value, true);
    }
}
