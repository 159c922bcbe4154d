namespace Sdk.Journal;

/// <summary>One argument of a journalled call, already made safe to show: plain text, or a JSON value.</summary>
public readonly struct SdkArg
{
    public SdkArg(string name, string value, bool isJson)
    {
        Name = name;
        Value = value;
        IsJson = isJson;
    }

    public string Name { get; }

    public string Value { get; }

    /// <summary>The value is JSON text (an object, array, number or boolean) and is written as such.</summary>
    public bool IsJson { get; }

    public override string ToString() => Name + "=" + Value;
}
