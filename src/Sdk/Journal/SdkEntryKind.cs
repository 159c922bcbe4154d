namespace Sdk.Journal;

/// <summary>What a journal line records: the game calling an SDK, or an SDK answering the game.</summary>
public enum SdkEntryKind
{
    Call = 0,
    Callback = 1,
}
